namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Adds to an int variable on entry (and every frame with <see cref="EveryFrameAction.everyFrame"/>).</summary>
public sealed class IntAdd : EveryFrameAction
{
    /// <summary>The variable written; name one with <c>FsmRef.Int("...")</c>.</summary>
    public FsmInt intVariable = new();

    public FsmInt add = new();

    public IntAdd() { }

    /// <summary>A literal value, or another variable to copy (<c>FsmRef.Int("...")</c>).</summary>
    public IntAdd(string variableName, FsmInt value, bool everyFrame = false)
    {
        intVariable = FsmRef.Int(variableName);
        add = value;
        this.everyFrame = everyFrame;
    }

    protected override void ResetParameters()
    {
        intVariable = new();
        add = new();
    }

    protected override void Apply()
    {
        if (intVariable.IsNone || add.IsNone) return;
        intVariable.Value += add.Value;
    }
}
