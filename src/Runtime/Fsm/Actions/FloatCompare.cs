namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>
/// Compares two floats and sends the event of the outcome; values within <see cref="tolerance"/>
/// of each other count as equal (floats from arithmetic rarely match exactly).
/// </summary>
public sealed class FloatCompare : FsmStateAction
{
    public FsmFloat float1 = new();
    public FsmFloat float2 = new();
    public FsmFloat tolerance = new();
    public FsmEvent? equal;
    public FsmEvent? lessThan;
    public FsmEvent? greaterThan;
    public bool everyFrame;

    public override void Reset()
    {
        float1 = new();
        float2 = new();
        tolerance = new();
        equal = lessThan = greaterThan = null;
        everyFrame = false;
    }

    public override void OnEnter()
    {
        Compare();
        if (!everyFrame) Finish();
    }

    public override void OnUpdate() => Compare();

    public override string ErrorCheck() => equal is null && lessThan is null && greaterThan is null ? "no event to send" : "";

    private void Compare()
    {
        float a = float1.Value, b = float2.Value;
        if (MathF.Abs(a - b) <= MathF.Abs(tolerance.Value)) SendEvent(equal);
        else SendEvent(a < b ? lessThan : greaterThan);
    }
}
