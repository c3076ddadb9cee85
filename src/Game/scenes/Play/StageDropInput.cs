using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Play;

/// <summary>Space or Enter drops the swinging villager, like a tap on the action button.</summary>
public sealed class StageDropInput : Behaviour
{
    public StageTowerController? Tower { get; set; }

    /// <summary>While paused, Space and Enter answer the pause screen instead.</summary>
    public StagePause? Pause { get; set; }

    protected override void Update()
    {
        if (Tower is null) return;
        var input = GameObject.World.Input;
        if (GameObject.World.Ui.KeyboardCaptured || Pause is { HoldsKeys: true }) return;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter)) Tower.RequestDrop();
    }
}
