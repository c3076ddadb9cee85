namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Writes a value into a bool variable on entry (and every frame with <see cref="everyFrame"/>).</summary>
public sealed class SetBoolValue : FsmStateAction
{
    /// <summary>The variable written; name one with <c>FsmRef.Bool("...")</c>.</summary>
    public FsmBool boolVariable = new();

    public FsmBool boolValue = new();

    public bool everyFrame;

    public SetBoolValue() { }

    public SetBoolValue(string variableName, bool value, bool everyFrame = false)
    {
        boolVariable = FsmRef.Bool(variableName);
        boolValue = value;
        this.everyFrame = everyFrame;
    }

    /// <summary>Copies one variable into another.</summary>
    public SetBoolValue(string variableName, FsmBool value, bool everyFrame = false)
    {
        boolVariable = FsmRef.Bool(variableName);
        boolValue = value;
        this.everyFrame = everyFrame;
    }

    public override void Reset()
    {
        boolVariable = new();
        boolValue = new();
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
        if (boolVariable.IsNone || boolValue.IsNone) return;
        boolVariable.Value = boolValue.Value;
    }
}
