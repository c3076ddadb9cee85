using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json;
using TempoTower.Server.Storage;

namespace TempoTower.Server.Backend;

/// <summary>
/// Builds the WHERE and ORDER BY of a checked <see cref="RecordQuery"/>. The only text taken into
/// the SQL is fixed here: column names from <see cref="IndexedField"/> and operator symbols from a
/// switch. Field names and values travel as parameters, also for the JSON look-ups of fields that
/// have no typed column.
/// </summary>
internal sealed class RecordQuerySql
{
    private readonly bool _isPostgres;
    private readonly DbCommand _command;
    private int _next;

    public RecordQuerySql(bool isPostgres, DbCommand command)
    {
        _isPostgres = isPostgres;
        _command = command;
    }

    /// <summary>
    /// "class_name = @c AND ..." for the class and every condition; with <paramref name="ownerOnly"/>
    /// only the records of <paramref name="callerId"/> match, and none without a caller.
    /// </summary>
    public string Where(string className, IReadOnlyList<QueryCondition> conditions, bool ownerOnly = false, string? callerId = null)
    {
        var sql = new StringBuilder("class_name = ").Append(Parameter(className));
        if (ownerOnly)
        {
            sql.Append(" AND owner_id = ").Append(Parameter(callerId ?? ""));
        }
        foreach (QueryCondition condition in conditions)
        {
            sql.Append(" AND ").Append(Condition(condition));
        }
        return sql.ToString();
    }

    /// <summary>
    /// The ORDER BY list, ending with objectId in the direction of the last key so that ties come
    /// back in a stable order and the (column, object_id) indexes serve the sort.
    /// </summary>
    public string OrderBy(IReadOnlyList<QueryOrder> order)
    {
        var sql = new StringBuilder();
        bool lastDescending = false;
        foreach (QueryOrder key in order)
        {
            if (sql.Length > 0)
            {
                sql.Append(", ");
            }
            lastDescending = key.Descending;
            if (key.Field == "objectId")
            {
                sql.Append("object_id").Append(key.Descending ? " DESC" : "");
                return sql.ToString();
            }
            sql.Append(OrderExpression(key.Field)).Append(key.Descending ? " DESC" : " ASC");
            if (_isPostgres)
            {
                sql.Append(key.Descending ? " NULLS LAST" : " NULLS FIRST");
            }
        }
        if (sql.Length > 0)
        {
            sql.Append(", ");
        }
        return sql.Append("object_id").Append(lastDescending ? " DESC" : "").ToString();
    }

    public string Parameter(object? value)
    {
        string name = "@q" + _next.ToString(CultureInfo.InvariantCulture);
        _next++;
        _command.AddParameter(name, value);
        return name;
    }

    private string OrderExpression(string field)
    {
        return field switch
        {
            "createDate" => "create_date",
            "updateDate" => "update_date",
            _ => IndexedField.Find(field)?.Column ?? JsonValueOf(field),
        };
    }

    private string Condition(QueryCondition condition)
    {
        if (condition.Field == "objectId")
        {
            return Compare("object_id", condition.Operator, Parameter(condition.Value.GetString()), nullable: false);
        }
        IndexedField? indexed = IndexedField.Find(condition.Field);
        JsonValueKind kind = condition.Value.ValueKind;
        if (indexed is not null && kind == (indexed.Kind == IndexedKind.Number ? JsonValueKind.Number : JsonValueKind.String))
        {
            object value = kind == JsonValueKind.Number ? condition.Value.GetDouble() : condition.Value.GetString()!;
            return Compare(indexed.Column, condition.Operator, Parameter(value), nullable: true);
        }
        return JsonCondition(condition);
    }

    private static string Compare(string column, QueryOperator op, string parameter, bool nullable) => op switch
    {
        QueryOperator.Equal => $"{column} = {parameter}",
        // A record without the field, or with a value of another type, is "not equal" too.
        QueryOperator.NotEqual => nullable ? $"({column} IS NULL OR {column} <> {parameter})" : $"{column} <> {parameter}",
        _ => $"{column} {Symbol(op)} {parameter}",
    };

    private static string Symbol(QueryOperator op) => op switch
    {
        QueryOperator.GreaterThan => ">",
        QueryOperator.GreaterThanOrEqual => ">=",
        QueryOperator.LessThan => "<",
        QueryOperator.LessThanOrEqual => "<=",
        _ => throw new ArgumentOutOfRangeException(nameof(op)),
    };

    private string JsonCondition(QueryCondition condition)
    {
        JsonValueKind kind = condition.Value.ValueKind;
        if (condition.IsRange)
        {
            string number = _isPostgres
                ? $"(CASE WHEN jsonb_typeof(fields -> {FieldParameter(condition.Field)}) = 'number' THEN (fields ->> {FieldParameter(condition.Field)})::double precision END)"
                : $"(CASE WHEN json_type(fields, {PathParameter(condition.Field)}) IN ('integer', 'real') THEN json_extract(fields, {PathParameter(condition.Field)}) END)";
            return $"{number} {Symbol(condition.Operator)} {Parameter(condition.Value.GetDouble())}";
        }
        string equal;
        if (_isPostgres)
        {
            // jsonb equality compares type and value: "5" never equals 5, and 5 equals 5.0.
            equal = $"(fields -> {FieldParameter(condition.Field)}) = CAST({Parameter(condition.Value.GetRawText())} AS jsonb)";
        }
        else
        {
            string path = PathParameter(condition.Field);
            equal = kind switch
            {
                JsonValueKind.String => $"(json_type(fields, {path}) = 'text' AND json_extract(fields, {path}) = {Parameter(condition.Value.GetString())})",
                JsonValueKind.Number => $"(json_type(fields, {path}) IN ('integer', 'real') AND json_extract(fields, {path}) = {Parameter(condition.Value.GetDouble())})",
                JsonValueKind.True => $"json_type(fields, {path}) = 'true'",
                _ => $"json_type(fields, {path}) = 'false'",
            };
        }
        return condition.Operator == QueryOperator.NotEqual
            ? $"NOT COALESCE({equal}, {(_isPostgres ? "FALSE" : "0")})"
            : equal;
    }

    private string JsonValueOf(string field) => _isPostgres
        ? $"(fields -> {FieldParameter(field)})"
        : $"json_extract(fields, {PathParameter(field)})";

    private string FieldParameter(string field) => Parameter(field);

    // Field names have passed the name rule, so '$.' + name is a plain member path.
    private string PathParameter(string field) => Parameter("$." + field);
}
