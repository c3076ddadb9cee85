namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Writes a value into a int variable on entry (and every frame with <see cref="everyFrame"/>).</summary>
public sealed class SetIntValue : FsmStateAction
{
    /// <summary>The variable written; name one with <c>FsmRef.Int("...")</c>.</summary>
    public FsmInt intVariable = new();

    public FsmInt intValue = new();

    public bool everyFrame;

    public SetIntValue() { }

    public SetIntValue(string variableName, int value, bool everyFrame = false)
    {
        intVariable = FsmRef.Int(variableName);
        intValue = value;
        this.everyFrame = everyFrame;
    }

    /// <summary>Copies one variable into another.</summary>
    public SetIntValue(string variableName, FsmInt value, bool everyFrame = false)
    {
        intVariable = FsmRef.Int(variableName);
        intValue = value;
        this.everyFrame = everyFrame;
    }

    public override void Reset()
    {
        intVariable = new();
        intValue = new();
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
        if (intVariable.IsNone || intValue.IsNone) return;
        intVariable.Value = intValue.Value;
    }
}
