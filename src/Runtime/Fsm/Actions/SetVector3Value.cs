namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Writes a value into a vector3 variable on entry (and every frame with <see cref="EveryFrameAction.everyFrame"/>).</summary>
public sealed class SetVector3Value : EveryFrameAction
{
    /// <summary>The variable written; name one with <c>FsmRef.Vector3("...")</c>.</summary>
    public FsmVector3 vector3Variable = new();

    public FsmVector3 vector3Value = new();

    public SetVector3Value() { }

    /// <summary>A literal value, or another variable to copy (<c>FsmRef.Vector3("...")</c>).</summary>
    public SetVector3Value(string variableName, FsmVector3 value, bool everyFrame = false)
    {
        vector3Variable = FsmRef.Vector3(variableName);
        vector3Value = value;
        this.everyFrame = everyFrame;
    }

    protected override void ResetParameters()
    {
        vector3Variable = new();
        vector3Value = new();
    }

    protected override void Apply()
    {
        if (vector3Variable.IsNone || vector3Value.IsNone) return;
        vector3Variable.Value = vector3Value.Value;
    }
}
