namespace TempoTower.Runtime;

/// <summary>
/// Runs the tweens of one scene object. The tween calls add it to the object the first time;
/// it advances each tween once per frame (or per physics step, for tweens that ask for it),
/// and it lives and dies with its object, so a destroyed object's tweens just end.
/// </summary>
public sealed class TweenRunner : Behaviour
{
    // Room for a few at once from the start, so an object's first tween adds no storage.
    private readonly List<TweenInstance> _tweens = new(4);
    private TweenInstance[] _pass = new TweenInstance[4];
    // Tweens that have ended and left the list, kept to serve the next tween of their kind.
    private readonly List<TweenInstance> _spares = new();
    private const int MaxSpares = 4;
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

    /// <summary>An ended tween of type <typeparamref name="T"/> to start anew, or null when none waits.</summary>
    internal T? TakeSpare<T>() where T : TweenInstance
    {
        for (int i = _spares.Count - 1; i >= 0; i--)
            if (_spares[i] is T spare)
            {
                _spares.RemoveAt(i);
                return spare;
            }
        return null;
    }

    /// <summary>Keeps an instance that is on no list (it ended, or its start was refused) for a later start.</summary>
    internal void KeepSpare(TweenInstance tween)
    {
        if (KeepsSpares && _spares.Count < MaxSpares) _spares.Add(tween);
    }

    /// <summary>Whether ended tweens are kept to serve again (off only to compare with tweens that are all new).</summary>
    internal bool KeepsSpares { get; set; } = true;

    /// <summary>How many ended tweens wait to serve again.</summary>
    internal int SpareCount => _spares.Count;

    /// <summary>How many tweens on this object, not finished or stopped, <paramref name="match"/> picks.</summary>
    internal int CountLive(TweenMatch match)
    {
        int n = 0;
        foreach (var t in _tweens)
            if (!t.Removed && match.Picks(t)) n++;
        return n;
    }

    /// <summary>Stops the tweens that <paramref name="match"/> picks; they stay where they are, no handler runs.</summary>
    internal int Stop(TweenMatch match)
    {
        int n = 0;
        foreach (var t in _tweens)
        {
            if (t.Removed || !match.Picks(t)) continue;
            t.Removed = true;
            n++;
        }
        if (!_advancing) DropRemoved();
        return n;
    }

    /// <summary>Takes the finished and stopped tweens off the list, keeping a few to serve again.</summary>
    private void DropRemoved()
    {
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Removed) KeepSpare(t);
            else _tweens[kept++] = t;
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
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
            if (other.Args.SameAs(starting.Args)) return false;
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
        DropRemoved();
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
}

/// <summary>Which tweens of an object a stop or a count picks: all, a type ("move", "moveto"), a name or an id.</summary>
internal readonly struct TweenMatch
{
    private readonly string _text;
    private readonly int _id;
    private readonly byte _by; // 0 all, 1 type, 2 name, 3 id

    private TweenMatch(byte by, string text, int id)
    {
        _by = by;
        _text = text;
        _id = id;
    }

    /// <summary>A type, a type and operation together ("moveto"), or every tween for null, empty or "all".</summary>
    public static TweenMatch OfType(string? type)
    {
        var wanted = type?.Trim() ?? "";
        bool all = wanted.Length == 0 || wanted.Equals("all", StringComparison.OrdinalIgnoreCase);
        return new TweenMatch(all ? (byte)0 : (byte)1, wanted, 0);
    }

    public static TweenMatch OfName(string name) => new(2, name, 0);

    public static TweenMatch OfId(int id) => new(3, "", id);

    public bool Picks(TweenInstance t) => _by switch
    {
        0 => true,
        1 => t.Type.Equals(_text, StringComparison.OrdinalIgnoreCase) || TypeAndMethodStartWith(t, _text),
        2 => t.Name == _text,
        _ => t.Id == _id,
    };

    // Whether the type and operation written together ("moveto") start with the text, without writing them together.
    private static bool TypeAndMethodStartWith(TweenInstance t, string text)
    {
        var type = t.Type;
        if (text.Length <= type.Length) return type.StartsWith(text, StringComparison.OrdinalIgnoreCase);
        return text.StartsWith(type, StringComparison.OrdinalIgnoreCase)
            && t.Method.AsSpan().StartsWith(text.AsSpan(type.Length), StringComparison.OrdinalIgnoreCase);
    }
}
