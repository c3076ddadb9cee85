namespace TempoTower.Runtime.Fsm;

/// <summary>
/// The state-machine runtime of one world: the global variable set, the live machines and
/// global events. A broadcast reaches every machine, one after the other, before it returns.
/// </summary>
public sealed class FsmRuntime
{
    private readonly World _world;
    private readonly List<StateMachine> _machines = new();
    // At its full size from the start, so that a broadcast in play never grows it (a whole log kept for a report still grows).
    private readonly List<(string Name, int Frame)> _broadcasts = new(BroadcastLogLimit);
    private StateMachine[] _snapshot = [];
    private bool _snapshotDirty = true;
    private int _depth;

    /// <summary>How deep broadcasts may nest (a machine reacting by broadcasting, and so on) before one is refused.</summary>
    public const int MaxBroadcastDepth = 32;

    private const int BroadcastLogLimit = 1024;

    internal FsmRuntime(World world)
    {
        _world = world;
        Globals = new FsmVariables(null, world.Log, "Globals");
    }

    /// <summary>
    /// Keep every broadcast in <see cref="BroadcastLog"/> for the whole run (a host writing a report
    /// asks for this); otherwise only the most recent ones are kept, so a long session stays small.
    /// </summary>
    public bool KeepWholeBroadcastLog { get; set; }

    public FsmVariables Globals { get; }

    public IReadOnlyList<StateMachine> Machines => _machines;

    /// <summary>The most recent global events broadcast (at least the last 512), with the frame each was broadcast in.</summary>
    public IReadOnlyList<(string Name, int Frame)> BroadcastLog => _broadcasts;

    /// <summary>Raised after a broadcast has been handled by every machine.</summary>
    public event Action<string>? Broadcasted;

    internal void Register(StateMachine sm)
    {
        _machines.Add(sm);
        _snapshotDirty = true;
    }

    internal void Unregister(StateMachine sm)
    {
        _machines.Remove(sm);
        _snapshotDirty = true;
    }

    /// <summary>Sends a global event to every machine present now. The empty name is ignored.</summary>
    /// <remarks>
    /// Machines are reached in the order they were created; each handles the event before the
    /// next one hears it, and all have handled it when this returns. A machine that is itself
    /// busy (the broadcast comes from one of its own actions) handles it at once too, leaving the
    /// state that action runs in; the rest of that state's actions then do not start. Machines
    /// created while the broadcast runs do not hear it.
    /// </remarks>
    public void Broadcast(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        if (_depth >= MaxBroadcastDepth)
        {
            _world.Log.Error($"Broadcast of '{eventName}' refused: broadcasts nested {MaxBroadcastDepth} deep (machines answering each other's events without end?)");
            return;
        }
        if (!KeepWholeBroadcastLog && _broadcasts.Count >= BroadcastLogLimit) _broadcasts.RemoveRange(0, BroadcastLogLimit / 2);
        _broadcasts.Add((eventName, _world.Clock.FrameCount));
        _depth++;
        try
        {
            foreach (var sm in Snapshot())
            {
                if (sm.IsDestroyed) continue;
                sm.ReceiveEvent(eventName, global: true);
            }
        }
        finally { _depth--; }
        Broadcasted?.Invoke(eventName);
    }

    private StateMachine[] Snapshot()
    {
        if (_snapshotDirty)
        {
            _snapshot = _machines.ToArray();
            _snapshotDirty = false;
        }
        return _snapshot;
    }

    public StateMachine? FindMachine(string name)
    {
        foreach (var m in _machines)
            if (m.MachineName == name && !m.IsDestroyed) return m;
        return null;
    }

    internal void FixedUpdate()
    {
        foreach (var sm in Snapshot()) if (sm.IsRunning) sm.TickFixed();
    }

    internal void Update()
    {
        foreach (var sm in Snapshot()) if (sm.IsRunning) sm.TickUpdate();
    }

    internal void LateUpdate()
    {
        foreach (var sm in Snapshot()) if (sm.IsRunning) sm.TickLate();
    }
}
