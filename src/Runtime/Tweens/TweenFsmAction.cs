using TempoTower.Runtime.Fsm;

namespace TempoTower.Runtime;

/// <summary>
/// The base of the state-machine actions that start tweens. On entry it puts a fresh
/// <see cref="TweenFsmEvents"/> relay on the moving object and draws a new tween id; the derived
/// action passes the relay's handler names and that id in its table, so the start and finish
/// events reach this action's machine. On exit the relay goes and, unless told otherwise, the
/// tweens of the action's type on the object stop.
/// </summary>
public abstract class TweenFsmAction : FsmStateAction
{
    /// <summary>Sent to the action's machine when the tween starts (after its delay).</summary>
    public FsmEvent? startEvent;

    /// <summary>Sent to the action's machine when the tween completes; the action then finishes.</summary>
    public FsmEvent? finishEvent;

    /// <summary>Run on real seconds, untouched by the time scale (passed as "ignoretimescale").</summary>
    public FsmBool realTime = new("", false);

    /// <summary>Stop the action's tweens on the object when the state is left.</summary>
    public FsmBool stopOnExit = new("", true);

    /// <summary>A looping tween never finishes the action; another transition leaves the state.</summary>
    public FsmBool loopDontFinish = new("", true);

    private TweenFsmEvents? _relay;

    /// <summary>The id of the tween this visit of the state started (passed as the handlers' params).</summary>
    protected int TweenId { get; private set; }

    /// <summary>The type of tween the action starts ("move"), the one stopped on exit.</summary>
    protected string TweenType { get; set; } = "";

    /// <summary>The relay of the current visit, when the object exists.</summary>
    protected TweenFsmEvents? Relay => _relay;

    public override void Reset()
    {
        startEvent = null;
        finishEvent = null;
        realTime = new FsmBool("", false);
        stopOnExit = new FsmBool("", true);
        loopDontFinish = new FsmBool("", true);
    }

    /// <summary>Puts a fresh relay on the object named by <paramref name="owner"/> and draws the visit's tween id.</summary>
    protected void EnterTween(FsmOwnerDefault? owner)
    {
        var go = GetOwnerDefaultTarget(owner);
        if (go is null) return;
        TweenId = TweenSystem.Of(go.World).NextActionTweenId();
        _relay = go.AddComponent<TweenFsmEvents>();
        _relay.Action = this;
        _relay.TweenId = TweenId;
        _relay.DontFinishIfLooping = IsTrue(loopDontFinish, true);
    }

    /// <summary>Marks the visit's tween as looping.</summary>
    protected void MarkLooping()
    {
        if (_relay is not null) _relay.IsLooping = true;
    }

    /// <summary>Removes the relay and, unless <see cref="stopOnExit"/> is false, stops the action's tweens on the object.</summary>
    protected void ExitTween(FsmOwnerDefault? owner)
    {
        // The tween runs on the object the relay was put on; the owner parameter may name
        // another one by now (a variable repointed during the visit), and a relay left
        // listening would finish a later visit with a stale tween's completion.
        var relay = _relay;
        _relay = null;
        var go = relay is not null && EngineObject.IsAlive(relay.GameObject) ? relay.GameObject : GetOwnerDefaultTarget(owner);
        if (relay is not null)
        {
            // Deaf at once: the component itself only goes at the end of the frame.
            relay.Action = null;
            if (EngineObject.IsAlive(relay)) EngineObject.Destroy(relay);
        }
        if (go is null) return;
        // An action that never said what it tweens stops nothing (an empty type would stop everything).
        if (IsTrue(stopOnExit, true) && TweenType.Length > 0) Tween.Stop(go, TweenType);
    }

    /// <summary>The real-time setting as the table's "ignoretimescale" value.</summary>
    protected bool IgnoreTimeScale => IsTrue(realTime, false);

    private static bool IsTrue(FsmBool? flag, bool whenUnset) =>
        flag is null || flag.IsNone ? whenUnset : flag.Value;
}
