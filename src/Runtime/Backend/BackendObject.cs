using System.Text.Json.Nodes;

namespace TempoTower.Runtime.Backend;

/// <summary>
/// One record of a data class ("Ranking"), as the game holds it: its fields by name, and the id and
/// dates the backend gave it. Fields are set locally and go to the backend with <see cref="SaveAsync()"/>:
/// a new record is created with all its fields, a saved one sends only the fields changed since.
/// Use it on the main thread; results of a save arrive in the callback there.
/// </summary>
public class BackendObject
{
    private static readonly HashSet<string> Reserved = new(StringComparer.Ordinal) { "objectId", "createDate", "updateDate", "acl" };

    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private string? _objectId;
    private DateTimeOffset? _createDate;
    private DateTimeOffset? _updateDate;

    public BackendObject(string className)
    {
        if (string.IsNullOrWhiteSpace(className)) throw new ArgumentException("A record needs a class name.", nameof(className));
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>The backend's id of the record; null until it has been saved or read.</summary>
    public string? ObjectId
    {
        get { lock (_gate) return _objectId; }
        internal set { lock (_gate) _objectId = value; }
    }

    public DateTimeOffset? CreateDate
    {
        get { lock (_gate) return _createDate; }
    }

    public DateTimeOffset? UpdateDate
    {
        get { lock (_gate) return _updateDate; }
    }

    /// <summary>Access rights sent when the record is created; null sends none (the backend's default).</summary>
    public BackendAcl? Acl { get; set; }

    /// <summary>A field's value; reading a field the record does not hold throws <see cref="KeyNotFoundException"/>.</summary>
    public object? this[string key]
    {
        get => _fields.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"The record has no field '{key}'.");
        set => Set(key, value);
    }

    /// <summary>The names of the fields the local copy holds.</summary>
    public IReadOnlyCollection<string> Keys => _fields.Keys.ToArray();

    public bool ContainsKey(string key) => _fields.ContainsKey(key);

    public bool TryGetValue(string key, out object? value) => _fields.TryGetValue(key, out value);

    /// <summary>Adds a field the local copy does not hold yet; refused with <see cref="BackendErrorCodes.FieldExists"/> otherwise.</summary>
    public void Add(string key, object? value)
    {
        if (_fields.ContainsKey(key)) throw new BackendException(BackendErrorCodes.FieldExists, $"The record already holds the field '{key}'.");
        Set(key, value);
    }

    /// <summary>Drops a field from the local copy; the backend keeps its own until the record is replaced.</summary>
    public bool Remove(string key)
    {
        _changed.Remove(key);
        return _fields.Remove(key);
    }

    /// <summary>Sends the record without waiting for the outcome.</summary>
    public void SaveAsync() => SaveAsync(null);

    /// <summary>Sends the record; <paramref name="callback"/> gets null on success or the error, on the main thread.</summary>
    public void SaveAsync(Action<BackendException?>? callback) => BackendClient.Current.Save(this, callback);

    /// <summary>Names the subclass keeps for itself (a user's name and password).</summary>
    private protected virtual bool IsReservedKey(string key) => Reserved.Contains(key);

    private void Set(string key, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (IsReservedKey(key)) throw new ArgumentException($"'{key}' is kept by the backend and cannot be set as a field.", nameof(key));
        _ = BackendValues.ToNode(value); // refuses what the backend cannot hold, here rather than at the save
        _fields[key] = value;
        _changed.Add(key);
    }

    /// <summary>All fields, and the changed ones, as JSON; the change marks are cleared until <see cref="MarkChanged"/> puts them back.</summary>
    internal (JsonObject All, JsonObject Changed, string[] ChangedKeys) TakeChanges()
    {
        var all = new JsonObject();
        foreach (var (k, v) in _fields) all[k] = BackendValues.ToNode(v);
        var changed = new JsonObject();
        var keys = _changed.Where(_fields.ContainsKey).ToArray();
        foreach (var k in keys) changed[k] = BackendValues.ToNode(_fields[k]);
        _changed.Clear();
        return (all, changed, keys);
    }

    /// <summary>A save failed: its fields are still to be sent next time.</summary>
    internal void MarkChanged(IEnumerable<string> keys)
    {
        foreach (var k in keys) if (_fields.ContainsKey(k)) _changed.Add(k);
    }

    /// <summary>Takes the backend's copy of the record: its fields (members the subclass reserves aside) and its id and dates.</summary>
    internal void ApplyRecord(JsonObject record)
    {
        foreach (var (k, v) in record)
        {
            if (Reserved.Contains(k) || IsReservedKey(k)) continue;
            _fields[k] = BackendValues.FromNode(v);
        }
        ApplyMeta(record);
    }

    internal void ApplyMeta(JsonObject reply)
    {
        lock (_gate)
        {
            if (BackendValues.Text(reply["objectId"]) is { } id) _objectId = id;
            if (BackendValues.Date(reply["createDate"]) is { } created) _createDate = created;
            if (BackendValues.Date(reply["updateDate"]) is { } updated) _updateDate = updated;
            else if (BackendValues.Date(reply["createDate"]) is { } first && _updateDate is null) _updateDate = first;
        }
    }
}
