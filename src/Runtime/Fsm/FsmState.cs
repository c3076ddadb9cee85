namespace TempoTower.Runtime.Fsm;

/// <summary>A state of a machine: its actions, run in order, and its transitions by event name.</summary>
public sealed class FsmState(string name)
{
    public string Name { get; } = name;

    /// <summary>The state's actions; each instance stands in one place and serves every entry.</summary>
    public List<FsmStateAction> Actions { get; } = new();

    /// <summary>Event name to the name of the state it leads to.</summary>
    public Dictionary<string, string> Transitions { get; } = new(StringComparer.Ordinal);

    /// <summary>True when every enabled action has finished for this visit (always true without actions).</summary>
    public bool AllActionsFinished
    {
        get
        {
            foreach (var a in Actions)
                if (a.Enabled && !a.Finished) return false;
            return true;
        }
    }

    public override string ToString() => Name;
}
