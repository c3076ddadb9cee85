using System.Text;
using System.Text.Json.Nodes;

namespace TempoTower.Runtime.Backend;

/// <summary>
/// A search of one data class: conditions on fields, an order and a limit, then
/// <see cref="FindAsync"/> for the records or <see cref="CountAsync"/> for their number.
/// Results arrive in the callback on the main thread.
/// </summary>
public sealed class BackendQuery
{
    public const int MaxLimit = 1000;

    private readonly JsonObject _where = new();
    private readonly List<string> _order = new();
    private int? _limit;

    public BackendQuery(string className)
    {
        if (string.IsNullOrWhiteSpace(className)) throw new ArgumentException("A query needs a class name.", nameof(className));
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>At most this many records (1 to 1000); null leaves it to the backend (100).</summary>
    public int? Limit
    {
        get => _limit;
        set
        {
            if (value is < 1 or > MaxLimit) throw new ArgumentOutOfRangeException(nameof(value), $"A limit is 1 to {MaxLimit}.");
            _limit = value;
        }
    }

    /// <summary>Records whose field equals the value (same type and value: "5" is not 5).</summary>
    public BackendQuery WhereEqualTo(string key, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _where[key] = BackendValues.ToNode(value);
        return this;
    }

    /// <summary>Records whose numeric field is greater than the value.</summary>
    public BackendQuery WhereGreaterThan(string key, object value) => Compare(key, "$gt", value);

    /// <summary>Highest first; a second call adds a key for ties.</summary>
    public BackendQuery OrderByDescending(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _order.Add("-" + key);
        return this;
    }

    /// <summary>The matching records in order; <paramref name="callback"/> gets them and null, or an empty list and the error.</summary>
    public void FindAsync(Action<IReadOnlyList<BackendObject>, BackendException?> callback) =>
        BackendClient.Current.Find(this, callback);

    /// <summary>The number of matching records; <paramref name="callback"/> gets it and null, or 0 and the error.</summary>
    public void CountAsync(Action<int, BackendException?> callback) => BackendClient.Current.Count(this, callback);

    private BackendQuery Compare(string key, string op, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (_where[key] is not JsonObject ops)
        {
            ops = new JsonObject();
            _where[key] = ops;
        }
        ops[op] = BackendValues.ToNode(value);
        return this;
    }

    /// <summary>The path and query text of this search under the class, every value escaped.</summary>
    internal string PathAndQuery(bool count)
    {
        var sb = new StringBuilder("/classes/").Append(Uri.EscapeDataString(ClassName));
        char sep = '?';
        void Add(string name, string value)
        {
            sb.Append(sep).Append(name).Append('=').Append(Uri.EscapeDataString(value));
            sep = '&';
        }
        if (_where.Count > 0) Add("where", _where.ToJsonString());
        if (_order.Count > 0 && !count) Add("order", string.Join(',', _order));
        if (_limit is int limit && !count) Add("limit", limit.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (count) Add("count", "1");
        return sb.ToString();
    }
}
