namespace TempoTower.Runtime.Fsm;

/// <summary>
/// What an action sees of the machine it runs in: its variables (with the global fallback),
/// its owner object, its own events, fixed-step requests and its error log.
/// </summary>
public sealed class FsmContext
{
    private readonly List<string> _errors = new();

    public FsmContext(StateMachine machine)
    {
        Machine = machine;
    }

    public StateMachine Machine { get; }
    public string Name => Machine.MachineName;
    public GameObject Owner => Machine.GameObject;
    public FsmVariables Variables => Machine.Variables;

    /// <summary>The name of the active state, or the empty text before the machine starts.</summary>
    public string ActiveStateName => Machine.ActiveStateName;

    /// <summary>Set by an action in preprocess to get fixed-step calls for the whole machine.</summary>
    public bool HandleFixedUpdate { get; set; }

    /// <summary>The action error log of this machine.</summary>
    public IReadOnlyList<string> Errors => _errors;

    public void SendEvent(string eventName) => Machine.SendEvent(eventName);

    /// <summary>Broadcasts a global event to every machine of this machine's world.</summary>
    public void Broadcast(string eventName) => Machine.GameObject.World.Fsm.Broadcast(eventName);

    internal void LogError(FsmStateAction action, string message)
    {
        _errors.Add(message);
        Owner.World.Log.Error($"{Name} : {action.State?.Name} : {action.GetType().Name} : {message}");
    }

    internal void LogWarning(FsmStateAction action, string message) =>
        Owner.World.Log.Warning($"{Name} : {action.State?.Name} : {action.GetType().Name} : {message}");
}
