using System.Text.Json;

namespace TempoTower.Server.Backend;

/// <summary>One checked condition of a "where": a valid field name, a whitelisted operator and a
/// scalar value (text, number or boolean; ranges take numbers only).</summary>
internal sealed record QueryCondition(string Field, QueryOperator Operator, JsonElement Value)
{
    public bool IsRange => Operator is QueryOperator.GreaterThan or QueryOperator.GreaterThanOrEqual
        or QueryOperator.LessThan or QueryOperator.LessThanOrEqual;
}
