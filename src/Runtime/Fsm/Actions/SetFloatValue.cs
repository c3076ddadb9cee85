namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Writes a value into a float variable on entry (and every frame with <see cref="EveryFrameAction.everyFrame"/>).</summary>
public sealed class SetFloatValue : EveryFrameAction
{
    /// <summary>The variable written; name one with <c>FsmRef.Float("...")</c>.</summary>
    public FsmFloat floatVariable = new();

    public FsmFloat floatValue = new();

    public SetFloatValue() { }

    /// <summary>A literal value, or another variable to copy (<c>FsmRef.Float("...")</c>).</summary>
    public SetFloatValue(string variableName, FsmFloat value, bool everyFrame = false)
    {
        floatVariable = FsmRef.Float(variableName);
        floatValue = value;
        this.everyFrame = everyFrame;
    }

    protected override void ResetParameters()
    {
        floatVariable = new();
        floatValue = new();
    }

    protected override void Apply()
    {
        if (floatVariable.IsNone || floatValue.IsNone) return;
        floatVariable.Value = floatValue.Value;
    }
}
