namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Writes a value into an int variable on entry (and every frame with <see cref="EveryFrameAction.everyFrame"/>).</summary>
public sealed class SetIntValue : EveryFrameAction
{
    /// <summary>The variable written; name one with <c>FsmRef.Int("...")</c>.</summary>
    public FsmInt intVariable = new();

    public FsmInt intValue = new();

    public SetIntValue() { }

    /// <summary>A literal value, or another variable to copy (<c>FsmRef.Int("...")</c>).</summary>
    public SetIntValue(string variableName, FsmInt value, bool everyFrame = false)
    {
        intVariable = FsmRef.Int(variableName);
        intValue = value;
        this.everyFrame = everyFrame;
    }

    protected override void ResetParameters()
    {
        intVariable = new();
        intValue = new();
    }

    protected override void Apply()
    {
        if (intVariable.IsNone || intValue.IsNone) return;
        intVariable.Value = intValue.Value;
    }
}
