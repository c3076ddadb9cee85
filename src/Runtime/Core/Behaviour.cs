using System.Collections;

namespace TempoTower.Runtime;

/// <summary>
/// A script component. The engine calls its notifications: Awake once when it first
/// becomes active, OnEnable/OnDisable, Start before its first Update (never inside the
/// call that created it), Update, LateUpdate, FixedUpdate at the fixed step, OnGUI,
/// OnDestroy, and OnApplicationQuit on every live component when the game quits.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledNotified;
    internal World? Owner;
    internal LifecycleMask Hooks;

    /// <summary>Disabled behaviours get no Start, Update, LateUpdate, FixedUpdate or OnGUI calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            TreeChanged();
            Owner?.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>
    /// Has a behaviour kept for reuse begin again as a newly added one would: its Start runs
    /// before its next Update, and that Update waits for the next round of starts however far
    /// the frame has gone. Nothing changes for one that has not started yet.
    /// </summary>
    public void StartAgain() => Owner?.StartAgain(this);

    /// <summary>Enabled, and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a frame-stepped routine owned by this component. It runs to its first yield now.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Current.Routines.Start(this, routine);

    /// <summary>Starts the routine returned by this component's method of that name (no arguments or one).</summary>
    public Routine? StartCoroutine(string methodName, object? argument = null)
    {
        var method = RoutineMethods.Find(GetType(), methodName, argument is not null);
        if (method is null)
        {
            Log.Warning($"Coroutine '{methodName}' couldn't be started: no such routine on {GetType().Name}");
            return null;
        }
        if (RoutineMethods.Invoke(method, this, argument) is not IEnumerator e) return null;
        return StartCoroutine(e);
    }

    /// <summary>Stops one routine of this component.</summary>
    public void StopCoroutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllCoroutines() => World.Current.Routines.StopAll(this);
}

/// <summary>Which per-frame notifications a behaviour type actually overrides, so the frame loop skips the rest.</summary>
[Flags]
internal enum LifecycleMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Gui = 8,
}
