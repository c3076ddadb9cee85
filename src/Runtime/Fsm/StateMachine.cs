namespace TempoTower.Runtime.Fsm;

/// <summary>
/// A component that hosts one state machine. Scripts that work with machine variables keep a
/// reference to one in their <c>fsm</c> field. The machine's states, transitions and actions
/// are attached by the machine builder; until then it holds only its variables and hears events.
/// </summary>
public class StateMachine : Behaviour
{
    private FsmVariables? _variables;

    /// <summary>The machine's name, used in diagnostics and to find it.</summary>
    public string MachineName { get; set; } = "FSM";

    /// <summary>The machine's own variables (the lookup falls back to the globals).</summary>
    public FsmVariables Variables => _variables ??= new FsmVariables(GameObject.World.Fsm.Globals, GameObject.World.Log, MachineName);

    /// <summary>The running definition: states, transitions and actions.</summary>
    public FsmDefinition? Definition { get; private set; }

    /// <summary>Runs only once started, while enabled and active.</summary>
    public bool IsRunning => Started && !IsDestroyed && Enabled && GameObject.ActiveInHierarchy;

    /// <summary>Every event this machine heard, in order (global and its own).</summary>
    public List<string> EventLog { get; } = new();

    /// <summary>Attaches a definition; it starts with the machine's first frame.</summary>
    public void Load(FsmDefinition definition)
    {
        Definition = definition;
        definition.Bind(this);
    }

    protected internal override void Start() => Definition?.Begin();

    /// <summary>Sends an event to this machine only.</summary>
    public void SendEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        ReceiveEvent(eventName, global: false);
    }

    /// <summary>Broadcasts a global event to every machine of the current world.</summary>
    public static void BroadcastEvent(string eventName) => World.Current.Fsm.Broadcast(eventName);

    internal void ReceiveEvent(string eventName, bool global)
    {
        EventLog.Add(eventName);
        Definition?.HandleEvent(eventName, global);
    }

    internal void TickFixed() => Definition?.FixedUpdate();
    internal void TickUpdate() => Definition?.Update();
    internal void TickLate() => Definition?.LateUpdate();

    protected internal override void OnDestroy() => Definition?.Shutdown();
}
