namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Compares two ints and sends the event of the outcome: equal, less than or greater than.</summary>
public sealed class IntCompare : FsmStateAction
{
    public FsmInt integer1 = new();
    public FsmInt integer2 = new();
    public FsmEvent? equal;
    public FsmEvent? lessThan;
    public FsmEvent? greaterThan;
    public bool everyFrame;

    public override void Reset()
    {
        integer1 = new();
        integer2 = new();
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
        int a = integer1.Value, b = integer2.Value;
        SendEvent(a == b ? equal : a < b ? lessThan : greaterThan);
    }
}
