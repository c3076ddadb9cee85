namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Compares two texts (ordinal, case-sensitive) and sends <see cref="equalEvent"/> or <see cref="notEqualEvent"/>.</summary>
public sealed class StringCompare : FsmStateAction
{
    public FsmString stringVariable = new();
    public FsmString compareTo = new();
    public FsmEvent? equalEvent;
    public FsmEvent? notEqualEvent;

    /// <summary>Optional: receives whether the texts were equal.</summary>
    public FsmBool storeResult = FsmRef.None(new FsmBool());

    public bool everyFrame;

    public override void Reset()
    {
        stringVariable = new();
        compareTo = new();
        equalEvent = notEqualEvent = null;
        storeResult = FsmRef.None(new FsmBool());
        everyFrame = false;
    }

    public override void OnEnter()
    {
        Compare();
        if (!everyFrame) Finish();
    }

    public override void OnUpdate() => Compare();

    private void Compare()
    {
        bool same = string.Equals(stringVariable.Value, compareTo.Value, StringComparison.Ordinal);
        if (!storeResult.IsNone) storeResult.Value = same;
        SendEvent(same ? equalEvent : notEqualEvent);
    }
}
