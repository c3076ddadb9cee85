namespace TempoTower.Runtime;

/// <summary>
/// One running tween: its timing (delay, duration, loops), its handlers and its place on the
/// target's runner. What it animates is left to the subclasses.
/// </summary>
/// <remarks>
/// An instance that has ended waits on its runner and serves the object's next tween of its
/// kind: <see cref="Begin(GameObject, TweenArgs, int)"/> sets every field anew and copies the
/// table into the instance's own, so a move started again and again on one object allocates
/// nothing and runs as a fresh one would.
/// </remarks>
internal abstract class TweenInstance
{
    private string _onStart = "";
    private string _onComplete = "";
    private GameObject? _onStartTarget;
    private GameObject? _onCompleteTarget;
    private float _delay;
    private float _delayLeft;
    private float _elapsed;
    private bool _waiting = true;

    // Frame times are sums of floats: a frame that lands within this of the end counts as reaching it,
    // so ten frames of 0.1 s finish a one-second tween on the tenth frame, not the eleventh.
    private const float Slack = 1e-5f;

    /// <summary>The ease a table without "easetype" gets.</summary>
    protected abstract EaseType FallbackEase { get; }

    /// <summary>
    /// Starts this instance as a new tween of <paramref name="target"/> described by
    /// <paramref name="args"/> (copied). A wrong table throws <see cref="TweenArgumentException"/>,
    /// naming the first wrong entry in the order they are read.
    /// </summary>
    public void Begin(GameObject target, TweenArgs args, int id)
    {
        Target = target;
        Args.CopyFrom(args);
        args = Args;
        Id = id;
        CreatedFrame = target.World.Clock.FrameCount;
        Begun = false;
        Reverse = false;
        Removed = false;
        _waiting = true;
        _elapsed = 0f;
        Name = args.GetString("name", "");
        Duration = System.Math.Max(0f, args.GetFloat("time", 1f));
        _delay = System.Math.Max(0f, args.GetFloat("delay", 0f));
        _delayLeft = _delay;
        Ease = args.GetEase("easetype", FallbackEase);
        Loop = args.GetLoop("looptype", LoopType.None);
        IgnoreTimeScale = args.GetBool("ignoretimescale", false);
        UseFixedUpdate = args.GetBool("fixedupdate", false);
        _onStart = args.GetString("onstart", "");
        _onComplete = args.GetString("oncomplete", "");
        _onStartTarget = HandlerTarget(args, "onstarttarget");
        _onCompleteTarget = HandlerTarget(args, "oncompletetarget");
        Speed = 0f;
        if (args.Has("speed"))
        {
            Speed = args.GetFloat("speed", 0f);
            if (!(Speed > 0f) || float.IsInfinity(Speed))
                throw new TweenArgumentException("speed", $"\"speed\" must be a positive number, not {Speed}.");
        }
        Configure(args);
    }

    /// <summary>Reads and checks the entries of the subclass's own kind, when the tween is started.</summary>
    protected abstract void Configure(TweenArgs args);

    public int Id { get; private set; }
    public string Name { get; private set; } = "";
    /// <summary>The family the tween stops by: "move", "punch".</summary>
    public abstract string Type { get; }
    /// <summary>The operation within the family: "to", "position".</summary>
    public abstract string Method { get; }
    public GameObject Target { get; private set; } = null!;
    /// <summary>The instance's own copy of the table it was started with.</summary>
    /// <remarks>With room for a machine action's whole table, so that a first start does not grow it.</remarks>
    public TweenArgs Args { get; } = new(20);
    public int CreatedFrame { get; private set; }
    public float Duration { get; protected set; }
    /// <summary>Units per second when the tween was given a speed instead of a time (0 otherwise).</summary>
    protected float Speed { get; private set; }
    public EaseType Ease { get; private set; }
    public LoopType Loop { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    public bool UseFixedUpdate { get; private set; }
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
            if (!Begun && !Open(runner)) return;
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

    private bool Open(TweenRunner runner)
    {
        Begun = true;
        if (!runner.ResolveConflicts(this)) { Removed = true; return false; }
        Send(_onStartTarget, _onStart, "onstartparams");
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
            Send(_onCompleteTarget, _onComplete, "oncompleteparams");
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
        Send(_onCompleteTarget, _onComplete, "oncompleteparams");
    }

    /// <summary>Calls a handler with the params under <paramref name="paramsKey"/>; a number set typed goes over unboxed.</summary>
    private void Send(GameObject? to, string handler, string paramsKey)
    {
        if (handler.Length == 0) return;
        var receiver = to ?? Target;
        if (!EngineObject.IsAlive(receiver)) return;
        if (Args.TryGetInt(paramsKey, out int number)) Messages.Send(receiver, handler, number);
        else Messages.Send(receiver, handler, Args.GetRaw(paramsKey));
    }

    private static GameObject? HandlerTarget(TweenArgs args, string key) => args.GetRaw(key) switch
    {
        null => null,
        GameObject g => g,
        Component c => c.GameObject,
        var other => throw new TweenArgumentException(key, $"\"{key}\" must be a scene object, not {other.GetType().Name}."),
    };
}
