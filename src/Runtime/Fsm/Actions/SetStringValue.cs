namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Writes a value into a string variable on entry (and every frame with <see cref="EveryFrameAction.everyFrame"/>).</summary>
public sealed class SetStringValue : EveryFrameAction
{
    /// <summary>The variable written; name one with <c>FsmRef.String("...")</c>.</summary>
    public FsmString stringVariable = new();

    public FsmString stringValue = new();

    public SetStringValue() { }

    /// <summary>A literal value, or another variable to copy (<c>FsmRef.String("...")</c>).</summary>
    public SetStringValue(string variableName, FsmString value, bool everyFrame = false)
    {
        stringVariable = FsmRef.String(variableName);
        stringValue = value;
        this.everyFrame = everyFrame;
    }

    protected override void ResetParameters()
    {
        stringVariable = new();
        stringValue = new();
    }

    protected override void Apply()
    {
        if (stringVariable.IsNone || stringValue.IsNone) return;
        stringVariable.Value = stringValue.Value;
    }
}
