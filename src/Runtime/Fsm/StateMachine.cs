namespace TempoTower.Runtime.Fsm;

/// <summary>
/// A component that hosts one state machine. Scripts that work with machine variables keep a
/// reference to one in their <c>fsm</c> field. Load a definition made by <see cref="FsmBuilder"/>;
/// the machine enters its start state when the component starts (at once if it has started already).
/// </summary>
/// <remarks>
/// How events are handled:
/// <list type="bullet">
/// <item>An event that arrives while the machine is idle is handled at once, before the send or
/// broadcast returns. That is what lets a broadcast reach every machine before it returns.</item>
/// <item>An event that arrives while the machine is busy — its state entering, its actions in a
/// frame call or in exit, or another event being handled — waits in the machine's queue and is
/// handled as soon as the call that was running returns. A state's entry always completes: every
/// action gets its enter before any queued event can lead the machine out of the state.</item>
/// <item>Events are taken in the order they arrived. The first one with a transition leads out
/// of the state; the machine's own events (sends and "FINISHED") that were sent during the visit
/// just left are then dropped, since they belonged to a state that is over. Global events that
/// were waiting are still handled, in the new state.</item>
/// <item>A transition taken while the state's actions are in their per-frame calls lets the call
/// that was running return, skips the calls of the actions after it for that frame, calls exit
/// on the state's actions and enter on the new state's; the new state's per-frame calls begin with
/// the next frame.</item>
/// <item>"FINISHED" is sent once per visit when every enabled action of the state has finished
/// (at once for a state without actions).</item>
/// <item>A machine that is disabled, inactive, destroyed or not yet started ignores events; a
/// disabled machine keeps its state and goes on from it when enabled again.</item>
/// </list>
/// </remarks>
public class StateMachine : Behaviour
{
    /// <summary>A guard against machines that bounce between states without end inside one frame.</summary>
    public const int MaxTransitionsPerDrain = 1000;

    private const int EventLogLimit = 512;

    // Room for a busy state's events from the start: a machine's first "FINISHED" would
    // otherwise grow the queue in the frame it starts.
    private readonly Queue<QueuedEvent> _queue = new(8);
    private FsmVariables? _variables;
    private FsmContext? _context;
    private string _machineName = "FSM";
    private int _busy;
    private int _visit;
    private bool _finishedSent;
    private bool _prepared;

    /// <summary>The machine's name, used in diagnostics and to find it.</summary>
    public string MachineName
    {
        get => _machineName;
        set
        {
            _machineName = value ?? "";
            if (_variables is not null) _variables.Owner = _machineName;
        }
    }

    /// <summary>The machine's own variables (the lookup falls back to the globals).</summary>
    public FsmVariables Variables => _variables ??= new FsmVariables(GameObject.World.Fsm.Globals, GameObject.World.Log, MachineName);

    /// <summary>What the machine's actions see of it.</summary>
    public FsmContext Context => _context ??= new FsmContext(this);

    /// <summary>The running definition: states, transitions and actions.</summary>
    public FsmDefinition? Definition { get; private set; }

    /// <summary>The state the machine is in, or null before it starts.</summary>
    public FsmState? ActiveState { get; private set; }

    public string ActiveStateName => ActiveState?.Name ?? "";

    /// <summary>Runs only once started, while enabled and active.</summary>
    public bool IsRunning => Started && !IsDestroyed && Enabled && GameObject.ActiveInHierarchy;

    /// <summary>The most recent events this machine heard, in order (global and its own).</summary>
    /// <remarks>Made at its full size, so that hearing an event in play never grows it.</remarks>
    public List<string> EventLog { get; } = new(EventLogLimit);

    /// <summary>
    /// Attaches a definition and declares the machine's variables. When the component starts (at
    /// once if it has started already) the machine is prepared — every action parameter that names
    /// a variable is bound, then the actions are preprocessed — and enters its start state.
    /// Binding waits for the start so that globals declared anywhere in the same scene code are found.
    /// </summary>
    public void Load(FsmDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (Definition is not null)
            throw new InvalidOperationException($"Machine '{MachineName}' already runs '{Definition.Name}'.");
        foreach (var state in definition.States)
            foreach (var action in state.Actions)
                if (action.Fsm is not null && !ReferenceEquals(action.Fsm.Machine, this))
                    throw new InvalidOperationException($"Action {action.GetType().Name} in state '{state.Name}' already belongs to machine '{action.Fsm.Name}'.");

        definition.Bind(this);
        Definition = definition;
        if (_machineName == "FSM" && definition.Name.Length > 0) MachineName = definition.Name;
        definition.DeclareVariables(Variables);

        var context = Context;
        foreach (var state in definition.States)
            foreach (var action in state.Actions)
            {
                action.Fsm = context;
                action.State = state;
            }

        if (Started && !IsDestroyed) Begin();
    }

    protected internal override void Start() => Begin();

    // Walked by index: a machine on a board that is shown late starts in that frame, and a
    // foreach over the definition's read-only list would box its enumerator there.
    private void Prepare(FsmDefinition definition)
    {
        _prepared = true;
        var states = definition.States;
        for (int s = 0; s < states.Count; s++)
            foreach (var action in states[s].Actions)
                FsmParameterBinder.Bind(action, Variables);
        for (int s = 0; s < states.Count; s++)
            foreach (var action in states[s].Actions)
            {
                Call(action, "OnPreprocess", static a => a.OnPreprocess());
                string problem;
                try { problem = action.ErrorCheck() ?? ""; }
                catch (Exception ex) { problem = ex.Message; }
                if (problem.Length > 0) action.LogWarning($"Settings: {problem}");
            }
    }

    private void Begin()
    {
        if (Definition is null || ActiveState is not null) return;
        if (!_prepared) Prepare(Definition);
        _busy++;
        try { Enter(Definition.StartState); }
        finally { _busy--; }
        Drain();
    }

    /// <summary>Sends an event to this machine only. The empty name is ignored.</summary>
    public void SendEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        ReceiveEvent(eventName, global: false);
    }

    /// <summary>Broadcasts a global event to every machine of the current world.</summary>
    public static void BroadcastEvent(string eventName) => World.Current.Fsm.Broadcast(eventName);

    /// <summary>Calls the draw-gizmos operation of the active state's actions, for a debugging host.</summary>
    public void DrawGizmos()
    {
        if (ActiveState is null) return;
        foreach (var a in ActiveState.Actions)
            if (a.Enabled) Call(a, "OnDrawActionGizmos", static x => x.OnDrawActionGizmos());
    }

    internal void ReceiveEvent(string eventName, bool global)
    {
        if (EventLog.Count >= EventLogLimit) EventLog.RemoveRange(0, EventLogLimit / 2);
        EventLog.Add(eventName);
        if (ActiveState is null || !IsRunning) return;
        _queue.Enqueue(new QueuedEvent(eventName, global ? -1 : _visit));
        // A global event is handled at once, even by the machine whose own action broadcast it:
        // while it reacts, every machine sees what was written before the broadcast and nothing
        // written after. An event sent to one machine waits for its running action to return.
        if (_busy == 0 || global) Drain(evenIfBusy: global);
    }

    internal void OnActionFinished(FsmStateAction action)
    {
        if (!ReferenceEquals(action.State, ActiveState)) return;
        CheckFinished();
        if (_busy == 0) Drain();
    }

    internal void TickFixed()
    {
        if (Context.HandleFixedUpdate) RunPass(static a => a.OnFixedUpdate(), "OnFixedUpdate");
    }

    internal void TickUpdate() => RunPass(static a => a.OnUpdate(), "OnUpdate");

    internal void TickLate() => RunPass(static a => a.OnLateUpdate(), "OnLateUpdate");

    protected internal override void OnDestroy()
    {
        _queue.Clear();
        if (ActiveState is null) return;
        _busy++;
        try { ExitActive(); }
        finally { _busy--; }
        ActiveState = null;
        _queue.Clear();
    }

    private void RunPass(Action<FsmStateAction> call, string what)
    {
        if (_busy > 0) return;
        if (_queue.Count > 0) Drain();
        var state = ActiveState;
        if (state is null) return;
        int visit = _visit;
        var actions = state.Actions;
        for (int i = 0; i < actions.Count && _visit == visit; i++)
        {
            var a = actions[i];
            if (!a.Enabled || a.Finished) continue;
            _busy++;
            try { Call(a, what, call); }
            finally { _busy--; }
            if (_queue.Count > 0) Drain();
        }
        if (_visit == visit) CheckFinished();
        if (_queue.Count > 0) Drain();
    }

    /// <summary>
    /// Handles queued events until none is left (or the loop guard trips). Normally not while an
    /// action of this machine runs; a global event is handled even then (the broadcast's depth
    /// guard bounds how deep that can go).
    /// </summary>
    private void Drain(bool evenIfBusy = false)
    {
        if ((_busy > 0 && !evenIfBusy) || Definition is null) return;
        _busy++;
        try
        {
            int transitions = 0;
            while (_queue.Count > 0 && ActiveState is not null)
            {
                var e = _queue.Peek();
                if (e.Visit >= 0 && e.Visit != _visit) { _queue.Dequeue(); continue; }
                var target = Definition.TransitionTarget(ActiveState, e.Name);
                if (target is null) { _queue.Dequeue(); continue; }
                if (++transitions > MaxTransitionsPerDrain)
                {
                    // Leave the rest for the next frame instead of hanging the game.
                    GameObject.World.Log.Error($"{MachineName} : more than {MaxTransitionsPerDrain} transitions in one go (last event '{e.Name}' in '{ActiveState.Name}'); the rest waits for the next frame");
                    break;
                }
                _queue.Dequeue();
                ExitActive();
                Enter(target);
            }
        }
        finally { _busy--; }
    }

    private void Enter(FsmState state)
    {
        ActiveState = state;
        _visit++;
        _finishedSent = false;
        int visit = _visit;
        foreach (var a in state.Actions) a.Finished = false;
        foreach (var a in state.Actions)
        {
            if (!a.Enabled) continue;
            Call(a, "OnEnter", static x => x.OnEnter());
            if (_visit != visit) return;
        }
        CheckFinished();
    }

    private void ExitActive()
    {
        var state = ActiveState;
        if (state is null) return;
        foreach (var a in state.Actions)
            if (a.Enabled) Call(a, "OnExit", static x => x.OnExit());
    }

    private void CheckFinished()
    {
        if (_finishedSent || ActiveState is null || !ActiveState.AllActionsFinished) return;
        _finishedSent = true;
        _queue.Enqueue(new QueuedEvent(FsmEvent.FinishedName, _visit));
    }

    /// <summary>Runs one action operation; a failure is logged and never reaches the caller.</summary>
    private void Call(FsmStateAction action, string what, Action<FsmStateAction> call)
    {
        try { call(action); }
        catch (Exception ex)
        {
            GameObject.World.Log.Error($"{MachineName} : {action.State?.Name} : {action.GetType().Name}.{what} failed: {ex}");
        }
    }
}
