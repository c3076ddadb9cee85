/*
 * Turns plain .NET values into a JSON tree and back by recursion, one call per nested map or list.
 * ToNode refuses what JSON cannot carry, while FromNode, Date and Text answer null for nodes they
 * cannot use. No state is kept, so calls need no order.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TempoTower.Runtime.Backend;

/// <summary>
/// Field values between .NET and the backend's JSON. A field holds text, a number, a boolean, null,
/// a list or a text-keyed map of those. Whole numbers come back as <see cref="long"/>, others as
/// <see cref="double"/>, the way the hosted backends' client libraries hand them out.
/// </summary>
internal static class BackendValues
{
    /// <summary>
    /// Case order matters: strings and maps are enumerable too, so both must match before the list
    /// case. An existing node is cloned because a JSON node can have only one parent.
    /// </summary>
    public static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        JsonNode node => node.DeepClone(),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        short s => JsonValue.Create(s),
        byte b => JsonValue.Create(b),
        uint u => JsonValue.Create(u),
        ulong u => JsonValue.Create(u),
        float f => Finite(f),
        double d => Finite(d),
        decimal m => JsonValue.Create(m),
        IDictionary<string, object?> map => ToObject(map),
        IEnumerable list => ToArray(list),
        _ => throw new ArgumentException($"A backend field cannot hold a value of type {value.GetType().Name}."),
    };

    public static object? FromNode(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var (k, v) in obj) map[k] = FromNode(v);
                return map;
            case JsonArray array:
                var list = new List<object?>(array.Count);
                foreach (var v in array) list.Add(FromNode(v));
                return list;
            case JsonValue value:
                switch (value.GetValueKind())
                {
                    case JsonValueKind.String: return value.GetValue<string>();
                    case JsonValueKind.True: return true;
                    case JsonValueKind.False: return false;
                    case JsonValueKind.Number:
                        // Long goes first because double cannot hold every whole number beyond
                        // 2^53. Parsed from text, 7 gives long 7, while 7.5 fails here and becomes
                        // a double.
                        if (value.TryGetValue(out long l)) return l;
                        // A node built in memory from a decimal matches neither type, so its JSON
                        // text is parsed.
                        return value.TryGetValue(out double d) ? d : double.Parse(value.ToJsonString(), CultureInfo.InvariantCulture);
                    default: return null;
                }
            default:
                return null;
        }
    }

    /// <summary>
    /// Text without an offset is read as UTC; a missing, non-string or unparsable value gives null.
    /// </summary>
    public static DateTimeOffset? Date(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String
        && DateTimeOffset.TryParse(v.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date)
            ? date
            : null;

    public static string? Text(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// JSON has no NaN or infinity. A float arrives widened, so 0.1f is stored as about
    /// 0.100000001.
    /// </summary>
    private static JsonValue Finite(double d) =>
        double.IsFinite(d) ? JsonValue.Create(d) : throw new ArgumentException("A backend number must be finite.");

    private static JsonObject ToObject(IDictionary<string, object?> map)
    {
        var obj = new JsonObject();
        foreach (var (k, v) in map) obj[k] = ToNode(v);
        return obj;
    }

    /// <summary>
    /// Null items are kept, so positions survive.
    /// </summary>
    private static JsonArray ToArray(IEnumerable list)
    {
        var array = new JsonArray();
        foreach (var v in list) array.Add(ToNode(v));
        return array;
    }
}
