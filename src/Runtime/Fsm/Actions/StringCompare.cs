namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Compares two texts (ordinal, case-sensitive) and sends <see cref="equalEvent"/> or <see cref="notEqualEvent"/>.</summary>
public sealed class StringCompare : EveryFrameAction
{
    public FsmString stringVariable = new();
    public FsmString compareTo = new();
    public FsmEvent? equalEvent;
    public FsmEvent? notEqualEvent;

    /// <summary>Optional: receives whether the texts were equal.</summary>
    public FsmBool storeResult = FsmRef.None(new FsmBool());

    protected override void ResetParameters()
    {
        stringVariable = new();
        compareTo = new();
        equalEvent = notEqualEvent = null;
        storeResult = FsmRef.None(new FsmBool());
    }

    protected override void Apply()
    {
        bool same = string.Equals(stringVariable.Value, compareTo.Value, StringComparison.Ordinal);
        if (!storeResult.IsNone) storeResult.Value = same;
        SendEvent(same ? equalEvent : notEqualEvent);
    }
}
