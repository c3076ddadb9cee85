/*
 * Turns the raw query-string texts of a find or count into a checked, read-only description of the
 * query. Parse is the entry point: it reads the conditions and order keys, holds them against the
 * class's owner-only fields, and then bounds the paging numbers. The first rule broken throws
 * BackendException, so a caller never receives a half-checked query. Field names and operators are
 * matched against fixed rules here, while values stay JsonElements for whoever builds the SQL.
 */
using System.Globalization;
using System.Text.Json;

namespace TempoTower.Server.Backend;

/// <summary>
/// A find or count on a data class, parsed from the query string and checked before any SQL is
/// built: "where" (JSON), "order" (comma-separated fields, "-" for descending), "limit", "skip"
/// and "count=1".
/// </summary>
internal sealed class RecordQuery
{
    private const int MaxOrderKeys = 2;

    /// <summary>
    /// Duplicate names make the parse fail, so {"score":1,"score":2} is refused as invalid JSON
    /// instead of one value silently winning. A valid where nests two levels at most, as in
    /// {"score":{"$gt":1}}.
    /// </summary>
    private static readonly JsonDocumentOptions WhereOptions = new() { MaxDepth = 4, AllowDuplicateProperties = false };

    public IReadOnlyList<QueryCondition> Conditions { get; init; } = [];

    public IReadOnlyList<QueryOrder> Order { get; init; } = [];

    public int Limit { get; init; }

    public int Skip { get; init; }

    public bool Count { get; init; }

    /// <summary>
    /// True when a condition names a field only owners may read: the query then matches only the
    /// caller's own records, so such a field can find one's own record but never reveal another's.
    /// </summary>
    public bool OwnRecordsOnly { get; init; }

    /// <summary>
    /// Without a rule no field counts as owner-only, so neither the ordering ban nor OwnRecordsOnly
    /// applies.
    /// </summary>
    public static RecordQuery Parse(string? where, string? order, string? limit, string? skip, string? count,
        BackendOptions options, ClassRule? rule = null)
    {
        List<QueryCondition> conditions = ParseWhere(where, options.MaxQueryConditions);
        List<QueryOrder> keys = ParseOrder(order);
        // Sorting by a hidden field would give away how other owners' values compare, even with
        // the values themselves left out. Conditions on such a field are allowed, but they set
        // OwnRecordsOnly.
        if (rule is not null && keys.Any(k => rule.IsOwnerOnly(k.Field)))
        {
            throw new BackendException(BackendError.InvalidParameter, "this field cannot be ordered by");
        }
        return new RecordQuery
        {
            Conditions = conditions,
            Order = keys,
            OwnRecordsOnly = rule is not null && conditions.Any(c => rule.IsOwnerOnly(c.Field)),
            Limit = ParseBounded(limit, "limit", options.DefaultQueryLimit, 1, options.MaxQueryLimit),
            Skip = ParseBounded(skip, "skip", 0, 0, options.MaxQuerySkip),
            Count = count switch
            {
                null or "" or "0" => false,
                "1" => true,
                _ => throw new BackendException(BackendError.InvalidParameter, "count must be 0 or 1"),
            },
        };
    }

    /// <summary>
    /// Flattens the JSON into a list with one entry per operator:
    /// {"score":{"$gte":10,"$lt":20},"name":"A"} gives three conditions. An absent or empty text
    /// and {} give none.
    /// </summary>
    private static List<QueryCondition> ParseWhere(string? where, int maxConditions)
    {
        var conditions = new List<QueryCondition>();
        if (string.IsNullOrEmpty(where))
        {
            return conditions;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(where, WhereOptions);
        }
        catch (JsonException)
        {
            throw new BackendException(BackendError.InvalidJson, "where is not valid JSON");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new BackendException(BackendError.InvalidJson, "where must be a JSON object");
            }
            foreach (JsonProperty property in doc.RootElement.EnumerateObject())
            {
                // objectId is not a client field, so it skips the name check; every other name
                // must pass it.
                if (property.Name != "objectId")
                {
                    BackendNames.CheckField(property.Name);
                }
                if (property.Value.ValueKind == JsonValueKind.Object)
                {
                    // Without this check {"score":{}} would add no condition and the query would
                    // quietly match more than the client asked for.
                    if (!property.Value.EnumerateObject().Any())
                    {
                        throw new BackendException(BackendError.InvalidOperator, "a condition needs an operator");
                    }
                    foreach (JsonProperty op in property.Value.EnumerateObject())
                    {
                        conditions.Add(Condition(property.Name, OperatorOf(op.Name), op.Value));
                    }
                }
                else
                {
                    // A bare value means equality, which has no operator name of its own. Nulls
                    // and arrays also come this way and are refused in Condition.
                    conditions.Add(Condition(property.Name, QueryOperator.Equal, property.Value));
                }
                // Checked after each property, so the list can overshoot only by one property's
                // operators: five at most, as names cannot repeat.
                if (conditions.Count > maxConditions)
                {
                    throw new BackendException(BackendError.InvalidParameter, "too many conditions");
                }
            }
        }
        return conditions;
    }

    private static QueryOperator OperatorOf(string name) => name switch
    {
        "$ne" => QueryOperator.NotEqual,
        "$gt" => QueryOperator.GreaterThan,
        "$gte" => QueryOperator.GreaterThanOrEqual,
        "$lt" => QueryOperator.LessThan,
        "$lte" => QueryOperator.LessThanOrEqual,
        _ => throw new BackendException(BackendError.InvalidOperator, "unsupported operator"),
    };

    private static QueryCondition Condition(string field, QueryOperator op, JsonElement value)
    {
        // The clone is needed because ParseWhere disposes the document on leaving, and an element
        // still tied to it could no longer be read.
        var condition = new QueryCondition(field, op, value.Clone());
        // A number too large for a double, such as 1e999, can parse as infinity, hence the finite
        // check. An objectId takes text only, and booleans take only equal and not-equal.
        bool ok = value.ValueKind switch
        {
            JsonValueKind.Number => value.TryGetDouble(out double d) && double.IsFinite(d) && field != "objectId",
            // Text ranges only on objectId: they fetch the next page by key ("objectId" > the last one seen).
            JsonValueKind.String => !condition.IsRange || field == "objectId",
            JsonValueKind.True or JsonValueKind.False => !condition.IsRange && field != "objectId",
            _ => false,
        };
        if (!ok)
        {
            throw new BackendException(BackendError.InvalidValue,
                condition.IsRange ? "a range condition takes a number (or a text for objectId)" : "a condition takes a text, number or boolean");
        }
        return condition;
    }

    /// <summary>
    /// Keeps the keys in the order sent: "-score,objectId" means score descending, then objectId
    /// ascending. Parts are neither trimmed nor skipped, so "score, name" and a trailing comma are
    /// both refused.
    /// </summary>
    private static List<QueryOrder> ParseOrder(string? order)
    {
        var keys = new List<QueryOrder>();
        if (string.IsNullOrEmpty(order))
        {
            return keys;
        }
        foreach (string part in order.Split(','))
        {
            bool descending = part.StartsWith('-');
            string field = descending ? part[1..] : part;
            if (field is not ("objectId" or "createDate" or "updateDate"))
            {
                BackendNames.CheckField(field);
                // Only indexed fields: a sort on any other field reads and sorts the whole class.
                if (IndexedField.Find(field) is null)
                {
                    throw new BackendException(BackendError.InvalidParameter,
                        "order takes only score, name, username, nickname, objectId, createDate and updateDate");
                }
            }
            keys.Add(new QueryOrder(field, descending));
            // Checking inside the loop ends a long list at its third key.
            if (keys.Count > MaxOrderKeys)
            {
                throw new BackendException(BackendError.InvalidParameter, "too many order keys");
            }
        }
        return keys;
    }

    private static int ParseBounded(string? text, string name, int fallback, int min, int max)
    {
        if (string.IsNullOrEmpty(text))
        {
            return fallback;
        }
        // NumberStyles.None admits digits only, so "-1", "+5" and " 5" fail, as does a number too
        // big for an int. The fallback above is returned without this range check, so the
        // configured default limit must itself be sensible.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            throw new BackendException(BackendError.InvalidParameter,
                string.Create(CultureInfo.InvariantCulture, $"{name} must be a whole number from {min} to {max}"));
        }
        return value;
    }
}
