namespace TempoTower.Runtime.Fsm;

/// <summary>A state of a machine: its actions, run in order, and its transitions by event name.</summary>
public sealed class FsmState(string name)
{
    public string Name { get; } = name;

    public List<FsmStateAction> Actions { get; } = new();

    /// <summary>Event name to the name of the state it leads to.</summary>
    public Dictionary<string, string> Transitions { get; } = new(StringComparer.Ordinal);

    /// <summary>Raised when an action finishes; the machine uses it for FINISHED transitions.</summary>
    internal event Action<FsmStateAction>? ActionFinished;

    internal void OnActionFinished(FsmStateAction action) => ActionFinished?.Invoke(action);
}
