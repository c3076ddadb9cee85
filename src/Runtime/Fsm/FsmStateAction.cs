namespace TempoTower.Runtime.Fsm;

/// <summary>
/// The base of every state-machine action. The runtime makes one instance for each place an
/// action stands in a state when the machine is loaded and keeps it for the machine's life, so
/// fields that are not parameters keep their values from one entry to the next. Every
/// operation is optional; the base does nothing.
/// </summary>
public abstract class FsmStateAction
{
    /// <summary>The machine this action runs in; set when the machine is loaded.</summary>
    public FsmContext Fsm { get; internal set; } = null!;

    /// <summary>The state this action stands in.</summary>
    public FsmState State { get; internal set; } = null!;

    /// <summary>Done for this visit of its state: no more per-frame calls until the state is entered again.</summary>
    public bool Finished { get; internal set; }

    /// <summary>Whether the action runs at all (switched off actions are skipped).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The scene object of the machine that runs this action.</summary>
    public GameObject Owner => Fsm.Owner;

    /// <summary>Sets the parameters' defaults when the action is placed in a machine.</summary>
    public virtual void Reset() { }

    /// <summary>Once when the machine is prepared; request fixed-step calls here.</summary>
    public virtual void OnPreprocess() { }

    public virtual void OnEnter() { }
    public virtual void OnFixedUpdate() { }
    public virtual void OnUpdate() { }
    public virtual void OnLateUpdate() { }
    public virtual void OnExit() { }

    /// <summary>Draws the action's helpers in a scene view; no-op in the game.</summary>
    public virtual void OnDrawActionGizmos() { }

    /// <summary>An error text about the action's settings, or the empty text.</summary>
    public virtual string ErrorCheck() => "";

    /// <summary>Marks the action done for this visit of its state.</summary>
    public void Finish()
    {
        Finished = true;
        Fsm?.Machine.OnActionFinished(this);
    }

    /// <summary>Sends an event to this action's own machine; a null or empty event is none.</summary>
    public void SendEvent(FsmEvent? fsmEvent)
    {
        if (fsmEvent is null || string.IsNullOrEmpty(fsmEvent.Name)) return;
        Fsm?.SendEvent(fsmEvent.Name);
    }

    /// <summary>The scene object an owner-default parameter names.</summary>
    /// <remarks>A destroyed object counts as none, so actions can test the result against null.</remarks>
    public GameObject? GetOwnerDefaultTarget(FsmOwnerDefault? ownerDefault)
    {
        var go = ownerDefault is null || ownerDefault.OwnerOption == OwnerDefaultOption.UseOwner ? Fsm?.Owner : ownerDefault.GameObject.Value;
        return EngineObject.IsAlive(go) ? go : null;
    }

    /// <summary>Writes to the action's error log (and the world's).</summary>
    public void LogError(string message)
    {
        if (Fsm is not null) Fsm.LogError(this, message);
        else World.CurrentOrNull?.Log.Error($"{GetType().Name} : {message}");
    }

    public void LogWarning(string message)
    {
        if (Fsm is not null) Fsm.LogWarning(this, message);
        else World.CurrentOrNull?.Log.Warning($"{GetType().Name} : {message}");
    }
}
