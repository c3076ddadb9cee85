namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Writes a value into a string variable on entry (and every frame with <see cref="everyFrame"/>).</summary>
public sealed class SetStringValue : FsmStateAction
{
    /// <summary>The variable written; name one with <c>FsmRef.String("...")</c>.</summary>
    public FsmString stringVariable = new();

    public FsmString stringValue = new();

    public bool everyFrame;

    public SetStringValue() { }

    public SetStringValue(string variableName, string value, bool everyFrame = false)
    {
        stringVariable = FsmRef.String(variableName);
        stringValue = value;
        this.everyFrame = everyFrame;
    }

    /// <summary>Copies one variable into another.</summary>
    public SetStringValue(string variableName, FsmString value, bool everyFrame = false)
    {
        stringVariable = FsmRef.String(variableName);
        stringValue = value;
        this.everyFrame = everyFrame;
    }

    public override void Reset()
    {
        stringVariable = new();
        stringValue = new();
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
        if (stringVariable.IsNone || stringValue.IsNone) return;
        stringVariable.Value = stringValue.Value;
    }
}
