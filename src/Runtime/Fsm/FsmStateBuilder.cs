namespace TempoTower.Runtime.Fsm;

/// <summary>Gives one state of an <see cref="FsmBuilder"/> its actions (run in order) and transitions.</summary>
public sealed class FsmStateBuilder
{
    private readonly FsmState _state;

    internal FsmStateBuilder(FsmState state) => _state = state;

    public string Name => _state.Name;

    /// <summary>Adds an action as it stands (its own constructor and initializers give its settings).</summary>
    public FsmStateBuilder Do(FsmStateAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _state.Actions.Add(action);
        return this;
    }

    /// <summary>Adds several actions, in order.</summary>
    public FsmStateBuilder Do(params FsmStateAction[] actions)
    {
        foreach (var a in actions) Do(a);
        return this;
    }

    /// <summary>Adds a new action of type <typeparamref name="T"/>: reset gives its defaults, then <paramref name="configure"/> its settings.</summary>
    public FsmStateBuilder Do<T>(Action<T>? configure = null) where T : FsmStateAction, new()
    {
        var action = new T();
        action.Reset();
        configure?.Invoke(action);
        return Do(action);
    }

    /// <summary>The event <paramref name="eventName"/> leads from this state to <paramref name="toState"/>.</summary>
    public FsmStateBuilder On(string eventName, string toState)
    {
        if (string.IsNullOrEmpty(eventName)) throw new ArgumentException("A transition needs an event name.", nameof(eventName));
        if (string.IsNullOrEmpty(toState)) throw new ArgumentException("A transition needs a target state.", nameof(toState));
        _state.Transitions[eventName] = toState;
        return this;
    }

    /// <summary>Leads to <paramref name="toState"/> once every action of this state has finished.</summary>
    public FsmStateBuilder OnFinished(string toState) => On(FsmEvent.FinishedName, toState);
}
