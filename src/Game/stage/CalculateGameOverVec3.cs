using System.Numerics;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Stage;

/// <summary>
/// The two middle points of the path a villager falls along when it drops off the tower: a
/// quarter and a half of the way down to -<see cref="y_index"/>, a quarter and three quarters
/// of the way out along the machine's chosen offset.
/// </summary>
public sealed class CalculateGameOverVec3 : Behaviour
{
    /// <summary>Its machine: "MurabitoObj" and "rand_end_x" in, the points out.</summary>
    public StateMachine? fsm;

    /// <summary>How far below the origin the fall ends.</summary>
    public float y_index = 6f;

    /// <summary>Depth of the fall path, in front of the tower.</summary>
    public float z_index = 15f;

    public void CalculateLeftVecPoint() => Calculate(GameVariables.LeftVec3First, GameVariables.LeftVec3Second);

    public void CalculateRightVecPoint() => Calculate(GameVariables.RightVec3First, GameVariables.RightVec3Second);

    private void Calculate(string first, string second)
    {
        var vars = fsm is not null && EngineObject.IsAlive(fsm) ? fsm.Variables : FsmVariables.GlobalVariables;
        var villager = vars.GetFsmGameObject(GameVariables.MurabitoObj).Value;
        if (!EngineObject.IsAlive(villager))
        {
            Log.Error("CalculateGameOverVec3: \"MurabitoObj\" holds no villager");
            return;
        }
        var p = villager!.Transform.Position;
        float r = vars.GetFsmFloat(GameVariables.RandEndX).Value;
        vars.GetFsmVector3(first).Value = new Vector3(p.X + r * 0.25f, p.Y - (p.Y + y_index) * 0.25f, z_index);
        vars.GetFsmVector3(second).Value = new Vector3(p.X + r * 3f * 0.25f, p.Y - (p.Y + y_index) * 0.5f, z_index);
    }
}
