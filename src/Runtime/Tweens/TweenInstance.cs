namespace TempoTower.Runtime;

/// <summary>
/// One running tween: its timing (delay, duration, loops), its handlers and its place on the
/// target's runner. What it animates is left to the subclasses.
/// </summary>
internal abstract class TweenInstance
{
    private readonly string _onStart;
    private readonly string _onComplete;
    private readonly object? _onStartParams;
    private readonly object? _onCompleteParams;
    private readonly GameObject? _onStartTarget;
    private readonly GameObject? _onCompleteTarget;
    private readonly float _delay;
    private float _delayLeft;
    private float _elapsed;
    private bool _waiting = true;

    // Frame times are sums of floats: a frame that lands within this of the end counts as reaching it,
    // so ten frames of 0.1 s finish a one-second tween on the tenth frame, not the eleventh.
    private const float Slack = 1e-5f;

    protected TweenInstance(GameObject target, TweenArgs args, int id, EaseType defaultEase)
    {
        Target = target;
        Args = args.Copy();
        Id = id;
        CreatedFrame = target.World.Clock.FrameCount;
        Name = args.GetString("name", "");
        Duration = System.Math.Max(0f, args.GetFloat("time", 1f));
        _delay = System.Math.Max(0f, args.GetFloat("delay", 0f));
        _delayLeft = _delay;
        Ease = args.GetEase("easetype", defaultEase);
        Loop = args.GetLoop("looptype", LoopType.None);
        IgnoreTimeScale = args.GetBool("ignoretimescale", false);
        UseFixedUpdate = args.GetBool("fixedupdate", false);
        _onStart = args.GetString("onstart", "");
        _onComplete = args.GetString("oncomplete", "");
        _onStartParams = args.GetRaw("onstartparams");
        _onCompleteParams = args.GetRaw("oncompleteparams");
        _onStartTarget = HandlerTarget(args, "onstarttarget");
        _onCompleteTarget = HandlerTarget(args, "oncompletetarget");
        if (args.Has("speed"))
        {
            Speed = args.GetFloat("speed", 0f);
            if (!(Speed > 0f) || float.IsInfinity(Speed))
                throw new TweenArgumentException("speed", $"\"speed\" must be a positive number, not {Speed}.");
        }
    }

    public int Id { get; }
    public string Name { get; }
    /// <summary>The family the tween stops by: "move", "punch".</summary>
    public abstract string Type { get; }
    /// <summary>The operation within the family: "to", "position".</summary>
    public abstract string Method { get; }
    public GameObject Target { get; }
    public TweenArgs Args { get; }
    public int CreatedFrame { get; }
    public float Duration { get; protected set; }
    /// <summary>Units per second when the tween was given a speed instead of a time (0 otherwise).</summary>
    protected float Speed { get; }
    public EaseType Ease { get; }
    public LoopType Loop { get; }
    public bool IgnoreTimeScale { get; }
    public bool UseFixedUpdate { get; }
    /// <summary>True once the first cycle has started (its delay is over).</summary>
    public bool Begun { get; private set; }
    /// <summary>Running backwards (the return leg of a ping-pong).</summary>
    public bool Reverse { get; private set; }
    /// <summary>Stopped or finished; the runner drops it.</summary>
    public bool Removed { get; set; }

    /// <summary>Reads the start values and the duration (from "speed") when the first cycle starts.</summary>
    protected abstract void Prepare();

    /// <summary>Puts the target where the tween is at <paramref name="percent"/> of a cycle.</summary>
    protected abstract void Apply(float percent, float deltaTime);

    /// <summary>Moves the tween on by <paramref name="deltaTime"/> seconds.</summary>
    public void Advance(float deltaTime, TweenRunner runner)
    {
        if (Removed) return;
        if (_waiting)
        {
            if (_delayLeft > deltaTime + Slack) { _delayLeft -= deltaTime; return; }
            // The part of the frame after the delay already counts as running time.
            deltaTime = System.Math.Max(0f, deltaTime - _delayLeft);
            _delayLeft = 0f;
            _waiting = false;
            if (!Begun && !Begin(runner)) return;
        }

        float room = Duration - _elapsed;
        if (deltaTime < room - Slack)
        {
            _elapsed += deltaTime;
            float p = _elapsed / Duration;
            Apply(Reverse ? 1f - p : p, deltaTime);
            return;
        }
        _elapsed = Duration;
        Apply(Reverse ? 0f : 1f, deltaTime);
        EndCycle(System.Math.Max(0f, deltaTime - room));
    }

    private bool Begin(TweenRunner runner)
    {
        Begun = true;
        if (!runner.ResolveConflicts(this)) { Removed = true; return false; }
        Send(_onStartTarget, _onStart, _onStartParams);
        if (Removed || !EngineObject.IsAlive(Target)) { Removed = true; return false; }
        try
        {
            Prepare();
        }
        catch (TweenArgumentException ex)
        {
            Target.World.Log.Error($"Tween {Type} on '{Target.Name}' could not start: {ex.Message}");
            Removed = true;
            return false;
        }
        return true;
    }

    private void EndCycle(float excess)
    {
        if (Loop == LoopType.None)
        {
            // Off the runner before the handler runs, so a handler that starts the next move
            // on this object does not collide with the finished one.
            Removed = true;
            Send(_onCompleteTarget, _onComplete, _onCompleteParams);
            return;
        }
        _elapsed = 0f;
        if (Loop == LoopType.PingPong) Reverse = !Reverse;
        else Apply(0f, 0f);
        if (_delay > 0f)
        {
            _waiting = true;
            _delayLeft = _delay;
        }
        else
        {
            // Keep the leftover of the frame so a looping tween does not drift against the clock,
            // but never finish more than one cycle in one frame.
            _elapsed = System.Math.Min(excess, Duration * 0.999f);
        }
        Send(_onCompleteTarget, _onComplete, _onCompleteParams);
    }

    private void Send(GameObject? to, string handler, object? parameters)
    {
        if (handler.Length == 0) return;
        var receiver = to ?? Target;
        if (!EngineObject.IsAlive(receiver)) return;
        Messages.Send(receiver, handler, parameters);
    }

    private static GameObject? HandlerTarget(TweenArgs args, string key) => args.GetRaw(key) switch
    {
        null => null,
        GameObject g => g,
        Component c => c.GameObject,
        var other => throw new TweenArgumentException(key, $"\"{key}\" must be a scene object, not {other.GetType().Name}."),
    };
}
