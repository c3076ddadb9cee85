namespace TempoTower.Runtime.Fsm;

/// <summary>
/// The state-machine runtime of one world: the global variable set, the live machines and
/// global events. A broadcast reaches every machine, one after the other, before it returns.
/// </summary>
public sealed class FsmRuntime
{
    private readonly World _world;
    private readonly List<StateMachine> _machines = new();
    private readonly List<(string Name, int Frame)> _broadcasts = new();
    private StateMachine[] _snapshot = [];
    private bool _snapshotDirty = true;

    internal FsmRuntime(World world)
    {
        _world = world;
        Globals = new FsmVariables(null, world.Log, "Globals");
    }

    public FsmVariables Globals { get; }

    public IReadOnlyList<StateMachine> Machines => _machines;

    /// <summary>Every global event broadcast so far, with the frame it was broadcast in.</summary>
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
    public void Broadcast(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        _broadcasts.Add((eventName, _world.Clock.FrameCount));
        foreach (var sm in Snapshot())
        {
            if (sm.IsDestroyed) continue;
            sm.ReceiveEvent(eventName, global: true);
        }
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
