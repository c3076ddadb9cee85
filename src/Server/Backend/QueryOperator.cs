namespace TempoTower.Server.Backend;

/// <summary>The whitelist of comparison operators a "where" may use.</summary>
internal enum QueryOperator
{
    Equal,
    NotEqual,
    GreaterThan,
    GreaterThanOrEqual,
    LessThan,
    LessThanOrEqual,
}
