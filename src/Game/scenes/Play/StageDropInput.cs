using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Play;

/// <summary>Space or Enter drops the swinging villager, like a tap on the action button.</summary>
public sealed class StageDropInput : Behaviour
{
    public StageTowerController? Tower { get; set; }

    protected override void Update()
    {
        if (Tower is null) return;
        var input = GameObject.World.Input;
        if (GameObject.World.Ui.KeyboardCaptured) return;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter)) Tower.RequestDrop();
    }
}
