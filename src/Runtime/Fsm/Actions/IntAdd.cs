namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Adds to a int variable on entry (and every frame with <see cref="everyFrame"/>).</summary>
public sealed class IntAdd : FsmStateAction
{
    public FsmInt intVariable = new();

    public FsmInt add = new();

    public bool everyFrame;

    public IntAdd() { }

    public IntAdd(string variableName, int amount, bool everyFrame = false)
    {
        intVariable = FsmRef.Int(variableName);
        add = amount;
        this.everyFrame = everyFrame;
    }

    public override void Reset()
    {
        intVariable = new();
        add = new();
        everyFrame = false;
    }

    public override void OnEnter()
    {
        Apply();
        if (!everyFrame) Finish();
    }

    public override void OnUpdate() => Apply();

    private void Apply()
    {
        if (intVariable.IsNone || add.IsNone) return;
        intVariable.Value += add.Value;
    }
}
