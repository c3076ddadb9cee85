namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>
/// Compares two floats and sends the event of the outcome; values within <see cref="tolerance"/>
/// of each other count as equal (floats from arithmetic rarely match exactly).
/// </summary>
public sealed class FloatCompare : EveryFrameAction
{
    public FsmFloat float1 = new();
    public FsmFloat float2 = new();
    public FsmFloat tolerance = new();
    public FsmEvent? equal;
    public FsmEvent? lessThan;
    public FsmEvent? greaterThan;

    protected override void ResetParameters()
    {
        float1 = new();
        float2 = new();
        tolerance = new();
        equal = lessThan = greaterThan = null;
    }

    public override string ErrorCheck() => equal is null && lessThan is null && greaterThan is null ? "no event to send" : "";

    protected override void Apply()
    {
        float a = float1.Value, b = float2.Value;
        if (MathF.Abs(a - b) <= MathF.Abs(tolerance.Value)) SendEvent(equal);
        else SendEvent(a < b ? lessThan : greaterThan);
    }
}
