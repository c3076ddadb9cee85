namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Writes a value into a vector3 variable on entry (and every frame with <see cref="everyFrame"/>).</summary>
public sealed class SetVector3Value : FsmStateAction
{
    /// <summary>The variable written; name one with <c>FsmRef.Vector3("...")</c>.</summary>
    public FsmVector3 vector3Variable = new();

    public FsmVector3 vector3Value = new();

    public bool everyFrame;

    public SetVector3Value() { }

    public SetVector3Value(string variableName, System.Numerics.Vector3 value, bool everyFrame = false)
    {
        vector3Variable = FsmRef.Vector3(variableName);
        vector3Value = value;
        this.everyFrame = everyFrame;
    }

    /// <summary>Copies one variable into another.</summary>
    public SetVector3Value(string variableName, FsmVector3 value, bool everyFrame = false)
    {
        vector3Variable = FsmRef.Vector3(variableName);
        vector3Value = value;
        this.everyFrame = everyFrame;
    }

    public override void Reset()
    {
        vector3Variable = new();
        vector3Value = new();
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
        if (vector3Variable.IsNone || vector3Value.IsNone) return;
        vector3Variable.Value = vector3Value.Value;
    }
}
