/*
 * Checks how CalculateGameOverVec3 places the two points of a villager's fall to the left or
 * right. Both tests give the component a stage machine with declared variables, call a calculation
 * by hand, and read the points back from that machine.
 */
using System.Numerics;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Stage;

public sealed class CalculateGameOverVec3Tests : IDisposable
{
    private readonly StageFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Both rows expect the same coordinates, so the side decides only which pair of variables is
    /// written. The villager starts at height 10 and the points lie at 6 and 2, which is 4 and then
    /// 8 below it.
    /// </summary>
    [Theory]
    [InlineData(true, "left_vec3_1", "left_vec3_2", "right_vec3_1")]
    [InlineData(false, "right_vec3_1", "right_vec3_2", "left_vec3_1")]
    public void Fall_points_lie_a_quarter_and_a_half_of_the_way_down(bool left, string first, string second, string untouched)
    {
        var machine = _f.Machine();
        GameVariables.DeclareStageMachine(machine.Variables);
        var villager = _f.Make("Tower/Char3");
        villager.Transform.Position = new Vector3(1f, 10f, 0f);
        machine.Variables.GetFsmGameObject("MurabitoObj").Value = villager;
        machine.Variables.GetFsmFloat("rand_end_x").Value = -4f;
        var calc = _f.Add<CalculateGameOverVec3>("Fall");
        calc.fsm = machine;

        if (left) calc.CalculateLeftVecPoint(); else calc.CalculateRightVecPoint();

        Assert.Equal(new Vector3(0f, 6f, 15f), machine.Variables.GetFsmVector3(first).Value);
        Assert.Equal(new Vector3(-2f, 2f, 15f), machine.Variables.GetFsmVector3(second).Value);
        // The other side's first point must keep its zero default.
        Assert.Equal(Vector3.Zero, machine.Variables.GetFsmVector3(untouched).Value);
    }

    [Fact]
    public void Without_a_villager_nothing_is_written_and_the_reason_is_logged()
    {
        var machine = _f.Machine();
        GameVariables.DeclareStageMachine(machine.Variables);
        // A value other than the zero default makes even a write of zero visible.
        machine.Variables.GetFsmVector3("left_vec3_1").Value = Vector3.One;
        var calc = _f.Add<CalculateGameOverVec3>("Fall");
        calc.fsm = machine;

        calc.CalculateLeftVecPoint();

        Assert.Equal(Vector3.One, machine.Variables.GetFsmVector3("left_vec3_1").Value);
        Assert.Contains(_f.Log.Messages(LogLevel.Error), m => m.Contains("MurabitoObj"));
    }
}
