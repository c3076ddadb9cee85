namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Compares two ints and sends the event of the outcome: equal, less than or greater than.</summary>
public sealed class IntCompare : EveryFrameAction
{
    public FsmInt integer1 = new();
    public FsmInt integer2 = new();
    public FsmEvent? equal;
    public FsmEvent? lessThan;
    public FsmEvent? greaterThan;

    protected override void ResetParameters()
    {
        integer1 = new();
        integer2 = new();
        equal = lessThan = greaterThan = null;
    }

    public override string ErrorCheck() => equal is null && lessThan is null && greaterThan is null ? "no event to send" : "";

    protected override void Apply()
    {
        int a = integer1.Value, b = integer2.Value;
        SendEvent(a == b ? equal : a < b ? lessThan : greaterThan);
    }
}
