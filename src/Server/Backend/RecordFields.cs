using System.Text.Json;
using System.Text.Json.Nodes;

namespace TempoTower.Server.Backend;

/// <summary>Checks, merges and serialises the fields of a record or user.</summary>
internal static class RecordFields
{
    public const int MaxFields = 100;

    /// <summary>
    /// Checks the fields a client sent: names must fit the name rule and must not be the reserved
    /// members. "acl" is tolerated (client libraries send one) but the access rule is the server's.
    /// </summary>
    public static JsonObject Checked(JsonObject body, IReadOnlySet<string> reserved, IReadOnlySet<string>? skip = null)
    {
        var fields = new JsonObject();
        foreach ((string name, JsonNode? value) in body)
        {
            if (skip is not null && skip.Contains(name))
            {
                continue;
            }
            if (name == "acl")
            {
                if (value is not JsonObject)
                {
                    throw new BackendException(BackendError.InvalidValue, "acl must be an object");
                }
                continue;
            }
            BackendNames.CheckField(name);
            if (reserved.Contains(name))
            {
                throw new BackendException(BackendError.ReadOnlyField, $"{name} cannot be set");
            }
            if (value is JsonValue number && number.GetValueKind() == JsonValueKind.Number && NumberOf(number) is null)
            {
                throw new BackendException(BackendError.InvalidValue, $"{name} is out of range");
            }
            fields[name] = value?.DeepClone();
        }
        return fields;
    }

    public static JsonObject Parse(string json)
    {
        return JsonNode.Parse(json) as JsonObject
            ?? throw new InvalidDataException("stored fields are not a JSON object");
    }

    /// <summary>Sets every field of <paramref name="patch"/> on <paramref name="target"/>.</summary>
    public static void Merge(JsonObject target, JsonObject patch)
    {
        foreach ((string name, JsonNode? value) in patch)
        {
            target[name] = value?.DeepClone();
        }
        if (target.Count > MaxFields)
        {
            throw new BackendException(BackendError.InvalidValue, $"a record holds at most {MaxFields} fields");
        }
    }

    public static string Serialize(JsonObject fields) => fields.ToJsonString();

    /// <summary>The typed column value of an indexed field, or null when the field lacks that type.</summary>
    public static object? TypedValue(JsonObject fields, IndexedField field)
    {
        if (fields[field.Field] is not JsonValue value)
        {
            return null;
        }
        return (field.Kind, value.GetValueKind()) switch
        {
            (IndexedKind.Number, JsonValueKind.Number) => NumberOf(value),
            (IndexedKind.Text, JsonValueKind.String) => value.GetValue<string>(),
            _ => null,
        };
    }

    /// <summary>
    /// A JSON number as a finite double, or null. Values parsed from a request hold a JsonElement;
    /// values built in code (bulk imports) hold the CLR number itself, which does not convert by
    /// itself, so both forms are read here.
    /// </summary>
    public static double? NumberOf(JsonValue value)
    {
        double? number = value.TryGetValue(out JsonElement element) ? (element.TryGetDouble(out double e) ? e : null)
            : value.TryGetValue(out double d) ? d
            : value.TryGetValue(out int i) ? i
            : value.TryGetValue(out long l) ? l
            : value.TryGetValue(out float f) ? f
            : value.TryGetValue(out decimal m) ? (double)m
            : value.TryGetValue(out uint ui) ? ui
            : value.TryGetValue(out ulong ul) ? ul
            : value.TryGetValue(out short sh) ? sh
            : value.TryGetValue(out byte b) ? b
            : null;
        return number is { } n && double.IsFinite(n) ? n : null;
    }

    private static readonly IndexedField ScoreField = IndexedField.Find(ScoreCountTree.Field)!;

    public static double? Score(JsonObject fields) => TypedValue(fields, ScoreField) as double?;
}
