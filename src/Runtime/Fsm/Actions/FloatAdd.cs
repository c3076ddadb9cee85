namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Adds to a float variable on entry (and every frame with <see cref="everyFrame"/>).</summary>
public sealed class FloatAdd : FsmStateAction
{
    public FsmFloat floatVariable = new();

    public FsmFloat add = new();

    public bool everyFrame;

    /// <summary>Every frame, add this much per second of game time instead of the whole amount.</summary>
    public bool perSecond;

    public FloatAdd() { }

    public FloatAdd(string variableName, float amount, bool everyFrame = false)
    {
        floatVariable = FsmRef.Float(variableName);
        add = amount;
        this.everyFrame = everyFrame;
    }

    public override void Reset()
    {
        floatVariable = new();
        add = new();
        everyFrame = false;
        perSecond = false;
    }

    public override void OnEnter()
    {
        Apply();
        if (!everyFrame) Finish();
    }

    public override void OnUpdate() => Apply();

    private void Apply()
    {
        if (floatVariable.IsNone || add.IsNone) return;
        floatVariable.Value += perSecond ? add.Value * Owner.World.Clock.DeltaTime : add.Value;
    }
}
