namespace TempoTower.Runtime;

/// <summary>
/// Runs the tweens of one scene object. The tween calls add it to the object the first time;
/// it advances each tween once per frame (or per physics step, for tweens that ask for it),
/// and it lives and dies with its object, so a destroyed object's tweens just end.
/// </summary>
public sealed class TweenRunner : Behaviour
{
    private readonly List<TweenInstance> _tweens = new();
    private TweenInstance[] _pass = new TweenInstance[4];
    // Clock reading at the last per-call update of each kind (move, rotate); NaN before the first.
    private readonly double[] _lastCall = [double.NaN, double.NaN];
    private readonly bool[] _lastCallUnscaled = new bool[2];

    /// <summary>Tweens on this object that have not finished or been stopped.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (!t.Removed) n++;
            return n;
        }
    }

    internal static TweenRunner For(GameObject target) =>
        target.GetComponent<TweenRunner>() ?? target.AddComponent<TweenRunner>();

    internal void Add(TweenInstance tween) => _tweens.Add(tween);

    internal IEnumerable<TweenInstance> Live => _tweens.Where(static t => !t.Removed);

    /// <summary>Stops the tweens that <paramref name="match"/> picks; they stay where they are, no handler runs.</summary>
    internal int Stop(Func<TweenInstance, bool> match)
    {
        int n = 0;
        foreach (var t in _tweens)
        {
            if (t.Removed || !match(t)) continue;
            t.Removed = true;
            n++;
        }
        if (!_advancing) _tweens.RemoveAll(static t => t.Removed);
        return n;
    }

    /// <summary>
    /// Two moves of one object at once would fight over its position: a tween that starts
    /// replaces a running one of the same kind, unless that one was started with exactly the
    /// same table, in which case the newcomer is the duplicate and is dropped.
    /// </summary>
    internal bool ResolveConflicts(TweenInstance starting)
    {
        foreach (var other in _tweens)
        {
            if (ReferenceEquals(other, starting) || other.Removed || !other.Begun) continue;
            if (other.Type != starting.Type || other.Method != starting.Method) continue;
            if (SameTable(other.Args, starting.Args)) return false;
            other.Removed = true;
        }
        return true;
    }

    private bool _advancing;

    protected internal override void Update() => AdvanceAll(fixedStep: false);

    protected internal override void FixedUpdate() => AdvanceAll(fixedStep: true);

    private void AdvanceAll(bool fixedStep)
    {
        if (_tweens.Count == 0) return;
        var clock = GameObject.World.Clock;
        int n = _tweens.Count;
        if (_pass.Length < n) _pass = new TweenInstance[System.Math.Max(n, _pass.Length * 2)];
        _tweens.CopyTo(_pass);
        _advancing = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var t = _pass[i];
                _pass[i] = null!;
                // A tween waits for the frame after the call that made it, so "time" counts whole frames from then.
                if (t.Removed || t.UseFixedUpdate != fixedStep || t.CreatedFrame == clock.FrameCount) continue;
                float dt = fixedStep ? clock.FixedDeltaTime : t.IgnoreTimeScale ? clock.UnscaledDeltaTime : clock.DeltaTime;
                t.Advance(dt, this);
                if (IsDestroyed || !EngineObject.IsAlive(GameObject)) break;
            }
        }
        finally
        {
            _advancing = false;
            for (int i = 0; i < n; i++) _pass[i] = null!;
        }
        _tweens.RemoveAll(static t => t.Removed);
    }

    /// <summary>
    /// The seconds a per-call update should cover: the time since the previous call of the same
    /// kind on this object, so a second call in one frame does nothing more and calls at the
    /// physics step cover the time between them. A first call, or one after a pause of more than
    /// a frame or a step, covers one frame.
    /// </summary>
    internal float CallDelta(bool rotate, bool unscaled)
    {
        int kind = rotate ? 1 : 0;
        var clock = GameObject.World.Clock;
        double now = unscaled ? clock.UnscaledTimeAsDouble : clock.TimeAsDouble;
        float frame = unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime;
        double last = _lastCall[kind];
        float dt = double.IsNaN(last) || _lastCallUnscaled[kind] != unscaled
            ? frame
            : (float)System.Math.Min(now - last, System.Math.Max(frame, clock.FixedDeltaTime));
        _lastCall[kind] = now;
        _lastCallUnscaled[kind] = unscaled;
        return System.Math.Max(0f, dt);
    }

    private static bool SameTable(TweenArgs a, TweenArgs b)
    {
        if (a.Count != b.Count) return false;
        foreach (var kv in a)
        {
            if (!b.Contains(kv.Key)) return false;
            if (!Equals(kv.Value, b[kv.Key])) return false;
        }
        return true;
    }
}
