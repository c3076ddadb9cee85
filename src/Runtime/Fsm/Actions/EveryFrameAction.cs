namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>
/// An action that does its work once on entry and finishes, or, with <see cref="everyFrame"/>,
/// does it again every frame for as long as its state is active.
/// </summary>
public abstract class EveryFrameAction : FsmStateAction
{
    public bool everyFrame;

    /// <summary>Resets the derived action's own parameters to their defaults.</summary>
    protected abstract void ResetParameters();

    /// <summary>The work of one entry or one frame.</summary>
    protected abstract void Apply();

    public override void Reset()
    {
        ResetParameters();
        everyFrame = false;
    }

    public override void OnEnter()
    {
        Apply();
        if (!everyFrame) Finish();
    }

    public override void OnUpdate() => Apply();
}
