using System.Collections;
using System.Globalization;
using System.Numerics;

namespace TempoTower.Runtime;

/// <summary>
/// A tween's argument table: values keyed by text ("position", "time", "easetype", ...). Keys are
/// matched in any letter case. Numbers may be given as float, double, int or any other numeric
/// type; positions as a <see cref="Vector3"/>, a <see cref="Transform"/> or a <see cref="GameObject"/>;
/// paths as arrays or lists of points or transforms; the ease curve and loop type by enum, number
/// or name. Machines keep one table for the life of a state and change single entries between
/// calls, so the table is an ordinary mutable map; a tween copies what it needs when it starts.
/// </summary>
/// <remarks>
/// The typed <c>Set</c> overloads keep a number, a flag, a point, an ease or a loop type unboxed,
/// so a caller that changes an entry before each start allocates nothing; a value set as an
/// object is kept as that object. Either way it reads back the same.
/// </remarks>
public sealed class TweenArgs : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly Dictionary<string, Value> _values;

    public TweenArgs() => _values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A table with room for <paramref name="capacity"/> entries before it grows.</summary>
    internal TweenArgs(int capacity) => _values = new(capacity, StringComparer.OrdinalIgnoreCase);

    public int Count => _values.Count;

    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>The value under a key, or null when there is none; setting replaces any value.</summary>
    public object? this[string key]
    {
        get => _values.TryGetValue(key, out var v) ? v.Boxed : null;
        set => _values[key] = Value.Of(value);
    }

    /// <summary>Adds a key that is not there yet; a key given twice is an error, as in a table literal.</summary>
    public void Add(string key, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (!_values.TryAdd(key, Value.Of(value)))
            throw new ArgumentException($"The tween argument \"{key}\" is given twice.", nameof(key));
    }

    /// <summary>Sets a number, kept unboxed.</summary>
    public void Set(string key, float value) => _values[key] = new Value(Kind.Float, value, 0, default, null);

    /// <summary>Sets a whole number, kept unboxed.</summary>
    public void Set(string key, int value) => _values[key] = new Value(Kind.Int, 0, value, default, null);

    /// <summary>Sets a flag, kept unboxed.</summary>
    public void Set(string key, bool value) => _values[key] = new Value(Kind.Bool, 0, value ? 1 : 0, default, null);

    /// <summary>Sets a point, kept unboxed.</summary>
    public void Set(string key, Vector3 value) => _values[key] = new Value(Kind.Vector, 0, 0, value, null);

    /// <summary>Sets an ease curve, kept unboxed.</summary>
    public void Set(string key, EaseType value) => _values[key] = new Value(Kind.Ease, 0, (int)value, default, null);

    /// <summary>Sets a loop type, kept unboxed.</summary>
    public void Set(string key, LoopType value) => _values[key] = new Value(Kind.Loop, 0, (int)value, default, null);

    /// <summary>Sets any value as the object it is (a text, a transform, a path, nothing).</summary>
    public void Set(string key, object? value) => this[key] = value;

    public bool Remove(string key) => _values.Remove(key);

    public bool Contains(string key) => _values.ContainsKey(key);

    public void Clear() => _values.Clear();

    public TweenArgs Copy()
    {
        var copy = new TweenArgs();
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Makes this table hold exactly what <paramref name="other"/> holds, in its order, keeping the room it has.</summary>
    internal void CopyFrom(TweenArgs other)
    {
        _values.Clear();
        foreach (var kv in other._values) _values[kv.Key] = kv.Value;
    }

    /// <summary>Whether both tables hold the same keys with equal values (a number set typed equals the same number set boxed).</summary>
    internal bool SameAs(TweenArgs other)
    {
        if (Count != other.Count) return false;
        foreach (var kv in _values)
        {
            if (!other._values.TryGetValue(kv.Key, out var theirs)) return false;
            if (!kv.Value.SameAs(theirs)) return false;
        }
        return true;
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        foreach (var kv in _values) yield return new KeyValuePair<string, object?>(kv.Key, kv.Value.Boxed);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private enum Kind : byte { Object, Float, Int, Bool, Vector, Ease, Loop }

    /// <summary>An entry: an object as given, or a value of one of the typed kinds.</summary>
    private readonly struct Value(Kind kind, float number, int whole, Vector3 vector, object? reference)
    {
        public readonly Kind Kind = kind;
        public readonly float Number = number;
        /// <summary>An int, a flag (0 or 1), an ease or a loop type.</summary>
        public readonly int Whole = whole;
        public readonly Vector3 Vector = vector;
        public readonly object? Reference = reference;

        public static Value Of(object? value) => new(Kind.Object, 0, 0, default, value);

        /// <summary>What the entry reads as through the indexer (a typed kind boxed anew).</summary>
        public object? Boxed => Kind switch
        {
            Kind.Float => Number,
            Kind.Int => Whole,
            Kind.Bool => Whole != 0,
            Kind.Vector => Vector,
            Kind.Ease => (EaseType)Whole,
            Kind.Loop => (LoopType)Whole,
            _ => Reference,
        };

        public bool SameAs(Value other)
        {
            if (Kind == Kind.Object && other.Kind == Kind.Object) return Equals(Reference, other.Reference);
            if (Kind == other.Kind)
                return Kind switch
                {
                    Kind.Float => Number.Equals(other.Number),
                    Kind.Vector => Vector.Equals(other.Vector),
                    _ => Whole == other.Whole,
                };
            return Equals(Boxed, other.Boxed);
        }
    }

    // ----- typed reads; a present value of the wrong kind is an error, never silently ignored -----

    /// <summary>The entry under a key when there is one that is not nothing.</summary>
    private bool TryGet(string key, out Value value) =>
        _values.TryGetValue(key, out value) && (value.Kind != Kind.Object || value.Reference is not null);

    internal bool Has(string key) => TryGet(key, out _);

    internal float GetFloat(string key, float fallback)
    {
        if (!TryGet(key, out var entry)) return fallback;
        float f = entry.Kind switch
        {
            Kind.Float => entry.Number,
            Kind.Int => entry.Whole,
            Kind.Object => entry.Reference switch
            {
                float x => x,
                double x => (float)x,
                int x => x,
                long x => x,
                short x => x,
                byte x => x,
                uint x => x,
                decimal x => (float)x,
                var v => throw new TweenArgumentException(key, $"\"{key}\" must be a number, not {Describe(v)}."),
            },
            _ => throw new TweenArgumentException(key, $"\"{key}\" must be a number, not {Describe(entry.Boxed)}."),
        };
        if (float.IsNaN(f)) throw new TweenArgumentException(key, $"\"{key}\" is not a number (NaN).");
        return f;
    }

    internal bool GetBool(string key, bool fallback)
    {
        if (!TryGet(key, out var entry)) return fallback;
        if (entry.Kind == Kind.Bool) return entry.Whole != 0;
        return entry.Boxed switch
        {
            bool b => b,
            string s when bool.TryParse(s, out var b) => b,
            var v => throw new TweenArgumentException(key, $"\"{key}\" must be true or false, not {Describe(v)}."),
        };
    }

    internal string GetString(string key, string fallback)
    {
        if (!TryGet(key, out var entry)) return fallback;
        return entry.Reference as string ?? throw new TweenArgumentException(key, $"\"{key}\" must be a text, not {Describe(entry.Boxed)}.");
    }

    /// <summary>The value as the object it reads as (a typed kind boxed anew), or null.</summary>
    internal object? GetRaw(string key) => _values.TryGetValue(key, out var v) ? v.Boxed : null;

    /// <summary>A whole number set typed (<see cref="Set(string, int)"/>), read without boxing.</summary>
    internal bool TryGetInt(string key, out int value)
    {
        bool typed = _values.TryGetValue(key, out var entry) && entry.Kind == Kind.Int;
        value = typed ? entry.Whole : 0;
        return typed;
    }

    /// <summary>A point given as a vector (typed or boxed), read without boxing.</summary>
    internal bool TryGetVector(string key, out Vector3 value)
    {
        value = default;
        if (!_values.TryGetValue(key, out var entry)) return false;
        if (entry.Kind == Kind.Vector) value = entry.Vector;
        else if (entry.Reference is Vector3 boxed) value = boxed;
        else return false;
        return true;
    }

    /// <summary>A point: a vector, or a transform's or object's world position read now.</summary>
    internal Vector3? GetPoint(string key)
    {
        if (!TryGet(key, out var entry)) return null;
        if (entry.Kind == Kind.Vector) return entry.Vector;
        return entry.Boxed switch
        {
            Vector3 p => p,
            Vector2 p => new Vector3(p, 0f),
            Transform t => EngineObject.IsAlive(t) ? t.Position : throw new TweenArgumentException(key, $"\"{key}\" names a destroyed object."),
            GameObject g => EngineObject.IsAlive(g) ? g.Transform.Position : throw new TweenArgumentException(key, $"\"{key}\" names a destroyed object."),
            var v => throw new TweenArgumentException(key, $"\"{key}\" must be a point (Vector3, Transform or GameObject), not {Describe(v)}."),
        };
    }

    /// <summary>The transform a point entry follows, when it names one (null for a plain vector).</summary>
    internal Transform? GetFollowed(string key) => _values.TryGetValue(key, out var entry) ? entry.Reference switch
    {
        Transform t => t,
        GameObject g => g.Transform,
        _ => null,
    } : null;

    // The curves and loop kinds are numbered without gaps. A range check, not Enum.IsDefined,
    // whose first call in the process builds the enum's tables (in the frame of a first tween).
    private static bool IsEase(int value) => value >= 0 && value <= (int)EaseType.Punch;
    private static bool IsLoop(int value) => value >= (int)LoopType.None && value <= (int)LoopType.PingPong;

    internal EaseType GetEase(string key, EaseType fallback)
    {
        if (!TryGet(key, out var entry)) return fallback;
        switch (entry.Kind)
        {
            case Kind.Ease when IsEase(entry.Whole): return (EaseType)entry.Whole;
            case Kind.Int when entry.Whole >= 0 && entry.Whole <= (int)EaseType.Punch: return (EaseType)entry.Whole;
            case Kind.Object:
                switch (entry.Reference)
                {
                    case EaseType e when IsEase((int)e): return e;
                    case string s when EaseCurves.TryParse(s, out var named): return named;
                    case int or long or short or byte:
                    {
                        long n = Convert.ToInt64(entry.Reference, CultureInfo.InvariantCulture);
                        if (n >= 0 && n <= (long)EaseType.Punch) return (EaseType)n;
                        break;
                    }
                }
                break;
        }
        throw new TweenArgumentException(key, $"\"{key}\" must name an ease curve (0 to 32 or a name such as easeInQuad), not {Describe(entry.Boxed)}.");
    }

    internal LoopType GetLoop(string key, LoopType fallback)
    {
        if (!TryGet(key, out var entry)) return fallback;
        switch (entry.Kind)
        {
            case Kind.Loop when IsLoop(entry.Whole): return (LoopType)entry.Whole;
            case Kind.Int when entry.Whole >= 0 && entry.Whole <= 2: return (LoopType)entry.Whole;
            case Kind.Object:
                switch (entry.Reference)
                {
                    case LoopType l when IsLoop((int)l): return l;
                    case string s:
                        switch (s.Trim().ToLowerInvariant())
                        {
                            case "none": return LoopType.None;
                            case "loop": return LoopType.Loop;
                            case "pingpong" or "ping-pong": return LoopType.PingPong;
                        }
                        break;
                    case int or long or short or byte:
                    {
                        long n = Convert.ToInt64(entry.Reference, CultureInfo.InvariantCulture);
                        if (n >= 0 && n <= 2) return (LoopType)n;
                        break;
                    }
                }
                break;
        }
        throw new TweenArgumentException(key, $"\"{key}\" must be none, loop or pingPong (0 to 2), not {Describe(entry.Boxed)}.");
    }

    /// <summary>
    /// Path points: vectors as given, transforms by their world position (or their position in
    /// <paramref name="localSpace"/>'s coordinates when given). Null when the key is absent.
    /// </summary>
    internal Vector3[]? GetPath(string key, Transform? localSpace)
    {
        var points = new List<Vector3>();
        return FillPath(key, localSpace, points) < 0 ? null : points.ToArray();
    }

    /// <summary>
    /// Adds the path points of <see cref="GetPath"/> to <paramref name="into"/> and returns how
    /// many there were, or -1 when the key is absent. A list or array of points or transforms
    /// is read by index, so a kept list is refilled without allocating.
    /// </summary>
    internal int FillPath(string key, Transform? localSpace, List<Vector3> into)
    {
        if (!TryGet(key, out var entry)) return -1;
        int before = into.Count;
        switch (entry.Reference)
        {
            case IReadOnlyList<Vector3> vectors:
                for (int i = 0; i < vectors.Count; i++) into.Add(vectors[i]);
                break;
            case IEnumerable<Vector3> seq:
                into.AddRange(seq);
                break;
            case IList items:
                for (int i = 0; i < items.Count; i++) into.Add(PathNode(key, items[i], localSpace));
                break;
            case IEnumerable items and not string:
                foreach (var item in items) into.Add(PathNode(key, item, localSpace));
                break;
            default:
                throw new TweenArgumentException(key, $"\"{key}\" must be a list of points or transforms, not {Describe(entry.Boxed)}.");
        }
        return into.Count - before;
    }

    private static Vector3 PathNode(string key, object? item, Transform? localSpace)
    {
        var t = item switch
        {
            Transform tr => tr,
            GameObject go => go.Transform,
            _ => throw new TweenArgumentException(key, $"\"{key}\" must hold points or transforms, not {Describe(item)}."),
        };
        if (!EngineObject.IsAlive(t)) throw new TweenArgumentException(key, $"\"{key}\" holds a destroyed object.");
        return localSpace is null ? t.Position : localSpace.InverseTransformPoint(t.Position);
    }

    private static string Describe(object? v) => v is null ? "nothing" : $"{v.GetType().Name} '{Convert.ToString(v, CultureInfo.InvariantCulture)}'";
}
