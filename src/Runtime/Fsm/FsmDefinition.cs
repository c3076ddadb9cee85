namespace TempoTower.Runtime.Fsm;

/// <summary>
/// What a machine does: its states, transitions and actions. Built in code by the machine
/// builder and bound to one <see cref="StateMachine"/>.
/// </summary>
public abstract class FsmDefinition
{
    public StateMachine? Machine { get; private set; }

    internal void Bind(StateMachine machine)
    {
        Machine = machine;
        OnBind(machine);
    }

    protected virtual void OnBind(StateMachine machine) { }

    /// <summary>Enters the start state.</summary>
    protected internal abstract void Begin();

    protected internal abstract void HandleEvent(string eventName, bool global);

    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void Shutdown() { }
}
