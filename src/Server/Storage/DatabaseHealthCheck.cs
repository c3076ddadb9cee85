using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace TempoTower.Server.Storage;

/// <summary>
/// Ready means the database answers and takes a write: one row of "storage_health" is written in
/// a real transaction, through the same write queue and file checks as every other write.
/// </summary>
internal sealed class DatabaseHealthCheck(Database database) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await database.InTransactionAsync(async (connection, transaction, ct) =>
            {
                await using var write = connection.CreateCommand(
                    "INSERT INTO storage_health (id, checked_at) VALUES (1, @now) ON CONFLICT (id) DO UPDATE SET checked_at = excluded.checked_at",
                    transaction);
                return await write.AddParameter("@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).ExecuteNonQueryAsync(ct);
            }, cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
        {
            // The reason goes to the operator's log through the health-check logger, not to the caller.
            return HealthCheckResult.Unhealthy("the database cannot be written", e);
        }
    }

    /// <summary>The table the check writes, in a schema module of its own.</summary>
    public static MigrationSet Migrations { get; } = new("storage",
    [
        new Migration(1, "health probe", "CREATE TABLE storage_health (id INTEGER PRIMARY KEY, checked_at BIGINT NOT NULL)"),
    ]);
}
