namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Adds to a float variable on entry (and every frame with <see cref="EveryFrameAction.everyFrame"/>).</summary>
public sealed class FloatAdd : EveryFrameAction
{
    public FsmFloat floatVariable = new();

    public FsmFloat add = new();

    /// <summary>Every frame, add this much per second of game time instead of the whole amount.</summary>
    public bool perSecond;

    public FloatAdd() { }

    public FloatAdd(string variableName, float amount, bool everyFrame = false)
    {
        floatVariable = FsmRef.Float(variableName);
        add = amount;
        this.everyFrame = everyFrame;
    }

    protected override void ResetParameters()
    {
        floatVariable = new();
        add = new();
        perSecond = false;
    }

    protected override void Apply()
    {
        if (floatVariable.IsNone || add.IsNone) return;
        floatVariable.Value += perSecond ? add.Value * Owner.World.Clock.DeltaTime : add.Value;
    }
}
