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
public sealed class TweenArgs : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly Dictionary<string, object?> _values = new(StringComparer.OrdinalIgnoreCase);

    public TweenArgs() { }

    private TweenArgs(Dictionary<string, object?> values)
    {
        foreach (var kv in values) _values[kv.Key] = kv.Value;
    }

    public int Count => _values.Count;

    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>The value under a key, or null when there is none; setting replaces any value.</summary>
    public object? this[string key]
    {
        get => _values.TryGetValue(key, out var v) ? v : null;
        set => _values[key] = value;
    }

    /// <summary>Adds a key that is not there yet; a key given twice is an error, as in a table literal.</summary>
    public void Add(string key, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (!_values.TryAdd(key, value))
            throw new ArgumentException($"The tween argument \"{key}\" is given twice.", nameof(key));
    }

    public bool Remove(string key) => _values.Remove(key);

    public bool Contains(string key) => _values.ContainsKey(key);

    public void Clear() => _values.Clear();

    public TweenArgs Copy() => new(_values);

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => _values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ----- typed reads; a present value of the wrong kind is an error, never silently ignored -----

    internal bool Has(string key) => _values.TryGetValue(key, out var v) && v is not null;

    internal float GetFloat(string key, float fallback)
    {
        if (!_values.TryGetValue(key, out var v) || v is null) return fallback;
        float f = v switch
        {
            float x => x,
            double x => (float)x,
            int x => x,
            long x => x,
            short x => x,
            byte x => x,
            uint x => x,
            decimal x => (float)x,
            _ => throw new TweenArgumentException(key, $"\"{key}\" must be a number, not {Describe(v)}."),
        };
        if (float.IsNaN(f)) throw new TweenArgumentException(key, $"\"{key}\" is not a number (NaN).");
        return f;
    }

    internal bool GetBool(string key, bool fallback)
    {
        if (!_values.TryGetValue(key, out var v) || v is null) return fallback;
        return v switch
        {
            bool b => b,
            string s when bool.TryParse(s, out var b) => b,
            _ => throw new TweenArgumentException(key, $"\"{key}\" must be true or false, not {Describe(v)}."),
        };
    }

    internal string GetString(string key, string fallback)
    {
        if (!_values.TryGetValue(key, out var v) || v is null) return fallback;
        return v as string ?? throw new TweenArgumentException(key, $"\"{key}\" must be a text, not {Describe(v)}.");
    }

    internal object? GetRaw(string key) => _values.TryGetValue(key, out var v) ? v : null;

    /// <summary>A point: a vector, or a transform's or object's world position read now.</summary>
    internal Vector3? GetPoint(string key)
    {
        if (!_values.TryGetValue(key, out var v) || v is null) return null;
        return v switch
        {
            Vector3 p => p,
            Vector2 p => new Vector3(p, 0f),
            Transform t => EngineObject.IsAlive(t) ? t.Position : throw new TweenArgumentException(key, $"\"{key}\" names a destroyed object."),
            GameObject g => EngineObject.IsAlive(g) ? g.Transform.Position : throw new TweenArgumentException(key, $"\"{key}\" names a destroyed object."),
            _ => throw new TweenArgumentException(key, $"\"{key}\" must be a point (Vector3, Transform or GameObject), not {Describe(v)}."),
        };
    }

    /// <summary>The transform a point entry follows, when it names one (null for a plain vector).</summary>
    internal Transform? GetFollowed(string key) => GetRaw(key) switch
    {
        Transform t => t,
        GameObject g => g.Transform,
        _ => null,
    };

    internal EaseType GetEase(string key, EaseType fallback)
    {
        if (!_values.TryGetValue(key, out var v) || v is null) return fallback;
        switch (v)
        {
            case EaseType e when Enum.IsDefined(e): return e;
            case string s when EaseCurves.TryParse(s, out var named): return named;
            case int or long or short or byte:
            {
                long n = Convert.ToInt64(v, CultureInfo.InvariantCulture);
                if (n >= 0 && n <= (long)EaseType.Punch) return (EaseType)n;
                break;
            }
        }
        throw new TweenArgumentException(key, $"\"{key}\" must name an ease curve (0 to 32 or a name such as easeInQuad), not {Describe(v)}.");
    }

    internal LoopType GetLoop(string key, LoopType fallback)
    {
        if (!_values.TryGetValue(key, out var v) || v is null) return fallback;
        switch (v)
        {
            case LoopType l when Enum.IsDefined(l): return l;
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
                long n = Convert.ToInt64(v, CultureInfo.InvariantCulture);
                if (n >= 0 && n <= 2) return (LoopType)n;
                break;
            }
        }
        throw new TweenArgumentException(key, $"\"{key}\" must be none, loop or pingPong (0 to 2), not {Describe(v)}.");
    }

    /// <summary>
    /// Path points: vectors as given, transforms by their world position (or their position in
    /// <paramref name="localSpace"/>'s coordinates when given). Null when the key is absent.
    /// </summary>
    internal Vector3[]? GetPath(string key, Transform? localSpace)
    {
        if (!_values.TryGetValue(key, out var v) || v is null) return null;
        if (v is Vector3[] vectors) return (Vector3[])vectors.Clone();
        if (v is IEnumerable<Vector3> seq) return seq.ToArray();
        if (v is IEnumerable items and not string)
        {
            var list = new List<Vector3>();
            foreach (var item in items)
            {
                var t = item switch
                {
                    Transform tr => tr,
                    GameObject go => go.Transform,
                    _ => throw new TweenArgumentException(key, $"\"{key}\" must hold points or transforms, not {Describe(item)}."),
                };
                if (!EngineObject.IsAlive(t)) throw new TweenArgumentException(key, $"\"{key}\" holds a destroyed object.");
                list.Add(localSpace is null ? t.Position : localSpace.InverseTransformPoint(t.Position));
            }
            return list.ToArray();
        }
        throw new TweenArgumentException(key, $"\"{key}\" must be a list of points or transforms, not {Describe(v)}.");
    }

    private static string Describe(object? v) => v is null ? "nothing" : $"{v.GetType().Name} '{Convert.ToString(v, CultureInfo.InvariantCulture)}'";
}
