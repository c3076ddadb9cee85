namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Writes a value into a bool variable on entry (and every frame with <see cref="EveryFrameAction.everyFrame"/>).</summary>
public sealed class SetBoolValue : EveryFrameAction
{
    /// <summary>The variable written; name one with <c>FsmRef.Bool("...")</c>.</summary>
    public FsmBool boolVariable = new();

    public FsmBool boolValue = new();

    public SetBoolValue() { }

    /// <summary>A literal value, or another variable to copy (<c>FsmRef.Bool("...")</c>).</summary>
    public SetBoolValue(string variableName, FsmBool value, bool everyFrame = false)
    {
        boolVariable = FsmRef.Bool(variableName);
        boolValue = value;
        this.everyFrame = everyFrame;
    }

    protected override void ResetParameters()
    {
        boolVariable = new();
        boolValue = new();
    }

    protected override void Apply()
    {
        if (boolVariable.IsNone || boolValue.IsNone) return;
        boolVariable.Value = boolValue.Value;
    }
}
