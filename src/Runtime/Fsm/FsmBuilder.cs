namespace TempoTower.Runtime.Fsm;

/// <summary>
/// Writes a machine in code:
/// <code>
/// var stage = new FsmBuilder("Stage")
///     .Variables(v => v.DeclareFloat("bpm", 120))
///     .State("Start", s => s.Do(new CallMethod("InitVariables", "initialize")).On("FINISHED", "Play"))
///     .State("Play", s => s.Do(new Wait(2f)).OnFinished("End"))
///     .State("End")
///     .Global("GAME OVER", "End")
///     .AttachTo(gameObject);
/// </code>
/// The first state is the start state unless <see cref="StartState"/> names another. Mistakes in
/// the shape (a transition to a state that does not exist, two states of one name, one action
/// instance in two places) are reported by <see cref="Build"/> at once.
/// </summary>
public sealed class FsmBuilder
{
    private readonly List<FsmState> _states = new();
    private readonly Dictionary<string, string> _global = new(StringComparer.Ordinal);
    private readonly List<Action<FsmVariables>> _variables = new();
    private string? _start;
    private bool _built;

    public FsmBuilder(string name = "FSM") => Name = name ?? "";

    public string Name { get; }

    /// <summary>Declares the machine's variables with their initial values when it loads.</summary>
    public FsmBuilder Variables(Action<FsmVariables> declare)
    {
        ArgumentNullException.ThrowIfNull(declare);
        _variables.Add(declare);
        return this;
    }

    /// <summary>Adds a state; <paramref name="build"/> gives it actions and transitions.</summary>
    public FsmBuilder State(string name, Action<FsmStateBuilder>? build = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        if (_states.Any(s => s.Name == name)) throw new ArgumentException($"Machine '{Name}' has two states named '{name}'.", nameof(name));
        var state = new FsmState(name);
        _states.Add(state);
        build?.Invoke(new FsmStateBuilder(state));
        return this;
    }

    /// <summary>Names the start state (by default the first state added).</summary>
    public FsmBuilder StartState(string name)
    {
        _start = name;
        return this;
    }

    /// <summary>A global transition: the event leads to <paramref name="toState"/> from whichever state is active.</summary>
    public FsmBuilder Global(string eventName, string toState)
    {
        if (string.IsNullOrEmpty(eventName)) throw new ArgumentException("A transition needs an event name.", nameof(eventName));
        _global[eventName] = toState;
        return this;
    }

    /// <summary>Checks the machine's shape and makes its definition (once per builder: it holds the action instances).</summary>
    public FsmDefinition Build()
    {
        if (_built) throw new InvalidOperationException($"Machine '{Name}' was built already; its actions can run in one machine only.");
        if (_states.Count == 0) throw new InvalidOperationException($"Machine '{Name}' has no states.");
        var names = _states.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        string start = _start ?? _states[0].Name;
        if (!names.Contains(start)) throw new InvalidOperationException($"Machine '{Name}': start state '{start}' does not exist.");
        foreach (var s in _states)
            foreach (var (ev, to) in s.Transitions)
                if (!names.Contains(to)) throw new InvalidOperationException($"Machine '{Name}': '{ev}' in state '{s.Name}' leads to '{to}', which does not exist.");
        foreach (var (ev, to) in _global)
            if (!names.Contains(to)) throw new InvalidOperationException($"Machine '{Name}': global '{ev}' leads to '{to}', which does not exist.");
        var seen = new HashSet<FsmStateAction>(ReferenceEqualityComparer.Instance);
        foreach (var s in _states)
            foreach (var a in s.Actions)
                if (!seen.Add(a)) throw new InvalidOperationException($"Machine '{Name}': one {a.GetType().Name} instance stands in two places (state '{s.Name}'); give each place its own.");
        _built = true;
        return new FsmDefinition(Name, _states.ToArray(), start, new Dictionary<string, string>(_global, StringComparer.Ordinal), _variables);
    }

    /// <summary>Builds the machine and runs it in a new <see cref="StateMachine"/> on <paramref name="owner"/>.</summary>
    public StateMachine AttachTo(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var definition = Build();
        var machine = owner.AddComponent<StateMachine>();
        machine.MachineName = Name;
        machine.Load(definition);
        return machine;
    }
}
