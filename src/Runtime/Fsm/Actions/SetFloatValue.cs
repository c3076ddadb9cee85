namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Writes a value into a float variable on entry (and every frame with <see cref="everyFrame"/>).</summary>
public sealed class SetFloatValue : FsmStateAction
{
    /// <summary>The variable written; name one with <c>FsmRef.Float("...")</c>.</summary>
    public FsmFloat floatVariable = new();

    public FsmFloat floatValue = new();

    public bool everyFrame;

    public SetFloatValue() { }

    public SetFloatValue(string variableName, float value, bool everyFrame = false)
    {
        floatVariable = FsmRef.Float(variableName);
        floatValue = value;
        this.everyFrame = everyFrame;
    }

    /// <summary>Copies one variable into another.</summary>
    public SetFloatValue(string variableName, FsmFloat value, bool everyFrame = false)
    {
        floatVariable = FsmRef.Float(variableName);
        floatValue = value;
        this.everyFrame = everyFrame;
    }

    public override void Reset()
    {
        floatVariable = new();
        floatValue = new();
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
        if (floatVariable.IsNone || floatValue.IsNone) return;
        floatVariable.Value = floatValue.Value;
    }
}
