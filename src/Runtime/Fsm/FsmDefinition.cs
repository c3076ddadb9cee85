namespace TempoTower.Runtime.Fsm;

/// <summary>
/// What a machine does: its states with their actions and transitions, the start state, the
/// transitions every state shares (global transitions) and the machine's variables with their
/// initial values. Made by <see cref="FsmBuilder"/>. A definition holds the action instances
/// themselves, so it runs in one machine only; build another for a second machine.
/// </summary>
public sealed class FsmDefinition
{
    private readonly Dictionary<string, FsmState> _byName;
    private readonly Action<FsmVariables>[] _variableSetup;

    internal FsmDefinition(string name, IReadOnlyList<FsmState> states, string startState,
        IReadOnlyDictionary<string, string> globalTransitions, IReadOnlyList<Action<FsmVariables>> variableSetup)
    {
        Name = name;
        States = states;
        _byName = states.ToDictionary(s => s.Name, StringComparer.Ordinal);
        StartState = _byName[startState];
        GlobalTransitions = globalTransitions;
        _variableSetup = variableSetup.ToArray();
    }

    public string Name { get; }

    public IReadOnlyList<FsmState> States { get; }

    public FsmState StartState { get; }

    /// <summary>Event name to target state, taken from whichever state is active.</summary>
    public IReadOnlyDictionary<string, string> GlobalTransitions { get; }

    /// <summary>The machine running this definition, once loaded.</summary>
    public StateMachine? Machine { get; private set; }

    public FsmState? FindState(string name) => _byName.GetValueOrDefault(name ?? "");

    internal void Bind(StateMachine machine)
    {
        if (Machine is not null)
            throw new InvalidOperationException($"Machine definition '{Name}' already runs in '{Machine.MachineName}'; build a new one for each machine.");
        Machine = machine;
    }

    internal void DeclareVariables(FsmVariables variables)
    {
        foreach (var setup in _variableSetup) setup(variables);
    }

    /// <summary>The state an event leads to from <paramref name="from"/>: its own transition first, then the global one.</summary>
    internal FsmState? TransitionTarget(FsmState from, string eventName)
    {
        if (from.Transitions.TryGetValue(eventName, out var to) || GlobalTransitions.TryGetValue(eventName, out to))
            return _byName.GetValueOrDefault(to);
        return null;
    }
}
