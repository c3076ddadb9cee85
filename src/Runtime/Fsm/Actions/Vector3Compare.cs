namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>
/// Compares two vectors: they are equal when no component differs by more than
/// <see cref="tolerance"/>. Sends <see cref="equal"/> or <see cref="notEqual"/>.
/// </summary>
public sealed class Vector3Compare : EveryFrameAction
{
    public FsmVector3 vector1 = new();
    public FsmVector3 vector2 = new();
    public FsmFloat tolerance = new();
    public FsmEvent? equal;
    public FsmEvent? notEqual;

    protected override void ResetParameters()
    {
        vector1 = new();
        vector2 = new();
        tolerance = new();
        equal = notEqual = null;
    }

    protected override void Apply()
    {
        var d = System.Numerics.Vector3.Abs(vector1.Value - vector2.Value);
        float t = MathF.Abs(tolerance.Value);
        SendEvent(d.X <= t && d.Y <= t && d.Z <= t ? equal : notEqual);
    }
}
