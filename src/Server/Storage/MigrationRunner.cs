/*
 * Compares the schema steps listed in code with those recorded in the database and runs the
 * difference. The constructor checks all sets up front, so a badly numbered or doubly registered
 * module fails before any SQL is sent. ApplyAsync first makes sure the record table exists, then
 * hands the sets one by one to ApplySetAsync, which reads a module's records, runs what is missing
 * and records it. Running it again with nothing new changes no schema, because recorded steps are
 * skipped.
 */
using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace TempoTower.Server.Storage;

/// <summary>
/// Brings the schema up to date at start: for each module, the steps not yet recorded in
/// "schema_migrations" are applied in version order, each module in one transaction together with
/// its records, so a failed step leaves nothing half-applied. Several server instances may start
/// at once against one PostgreSQL database: an advisory lock lets one of them migrate at a time
/// (SQLite's write lock does the same for a file).
/// </summary>
internal sealed class MigrationRunner
{
    // Any fixed number; it only has to be the same for every instance of this server.
    private const long PostgresLockKey = 0x54656d706f;

    private readonly Database _database;
    private readonly IReadOnlyList<MigrationSet> _sets;
    private readonly ILogger<MigrationRunner> _logger;

    public MigrationRunner(Database database, IEnumerable<MigrationSet> sets, ILogger<MigrationRunner> logger)
    {
        _database = database;
        // Copied to a list so that the sets validated here are the same ones applied later, even
        // if the sequence is lazy.
        _sets = sets.ToList();
        _logger = logger;
        foreach (var set in _sets)
            Validate(set);
        // Two sets under one name would share the (module, version) keys, so step 1 of the second
        // would be taken for step 1 of the first.
        var duplicate = _sets.GroupBy(s => s.Module).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
            throw new InvalidOperationException($"The migrations of module '{duplicate.Key}' are registered twice.");
    }

    /// <summary>Applies every registered module's missing steps.</summary>
    public async Task ApplyAsync(CancellationToken cancellationToken = default)
    {
        // Has to finish before the first module, since ApplySetAsync queries this table even on an
        // empty database.
        await _database.InTransactionAsync(async (connection, transaction, ct) =>
        {
            await ExecuteAsync(connection, transaction, """
                CREATE TABLE IF NOT EXISTS schema_migrations (
                    module TEXT NOT NULL,
                    version INTEGER NOT NULL,
                    name TEXT NOT NULL,
                    applied_at TEXT NOT NULL,
                    PRIMARY KEY (module, version)
                )
                """, ct);
            return 0;
        }, cancellationToken).ConfigureAwait(false);

        // Modules run in registration order. An exception stops the loop: modules already finished
        // keep their steps, and the next start resumes from the records.
        foreach (var set in _sets)
            await ApplySetAsync(set, cancellationToken).ConfigureAwait(false);
    }

    private async Task ApplySetAsync(MigrationSet set, CancellationToken cancellationToken)
    {
        var applied = await _database.InTransactionAsync(async (connection, transaction, ct) =>
        {
            if (_database.IsPostgres)
            {
                // Waits until no other session holds the key; the end of the transaction releases
                // it, so there is no unlock call. It must precede the read of the records, or two
                // instances could both find a step missing and both run it.
                await using var lockCommand = connection.CreateCommand("SELECT pg_advisory_xact_lock(@key)", transaction);
                lockCommand.AddParameter("@key", PostgresLockKey);
                await lockCommand.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }

            var done = new Dictionary<int, string>();
            // The braces dispose the reader and its command before the steps run on the same
            // connection, which cannot execute another PostgreSQL command while a reader is open.
            await using (var query = connection.CreateCommand("SELECT version, name FROM schema_migrations WHERE module = @module", transaction))
            {
                query.AddParameter("@module", set.Module);
                await using var reader = await query.ExecuteReaderAsync(ct).ConfigureAwait(false);
                // Convert.ToInt32 accepts either integer width: SQLite hands back a long,
                // PostgreSQL an int.
                while (await reader.ReadAsync(ct).ConfigureAwait(false))
                    done[Convert.ToInt32(reader.GetValue(0))] = reader.GetString(1);
            }

            var count = 0;
            foreach (var migration in set.Migrations)
            {
                if (done.TryGetValue(migration.Version, out var recordedName))
                {
                    // The comparison is exact, so even a change of case in a recorded step's name
                    // stops the start.
                    if (recordedName != migration.Name)
                        throw new InvalidOperationException(
                            $"Module '{set.Module}' step {migration.Version} is recorded as '{recordedName}' but the code calls it '{migration.Name}'.");
                    continue;
                }
                await ExecuteAsync(connection, transaction, migration.SqlFor(_database.Dialect), ct).ConfigureAwait(false);
                await using var record = connection.CreateCommand(
                    "INSERT INTO schema_migrations (module, version, name, applied_at) VALUES (@module, @version, @name, @at)", transaction);
                record.AddParameter("@module", set.Module)
                    .AddParameter("@version", migration.Version)
                    .AddParameter("@name", migration.Name)
                    .AddParameter("@at", DateTimeOffset.UtcNow.ToString("O"));
                await record.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                count++;
            }
            return count;
        }, cancellationToken).ConfigureAwait(false);

        // Reached only when the transaction call returned without throwing, so a failed module is
        // not reported as applied.
        if (applied > 0)
            _logger.LogInformation("Applied {Count} schema step(s) of module {Module} on {Database}", applied, set.Module, _database.Description);
    }

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken ct)
    {
        await using var command = connection.CreateCommand(sql, transaction);
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    private static void Validate(MigrationSet set)
    {
        if (string.IsNullOrWhiteSpace(set.Module))
            throw new InvalidOperationException("A migration set needs a module name.");
        // With versions 1, 3 the second pass (i = 1) expects 2, finds 3 and throws. An empty list
        // passes.
        for (int i = 0; i < set.Migrations.Count; i++)
        {
            if (set.Migrations[i].Version != i + 1)
                throw new InvalidOperationException(
                    $"Module '{set.Module}': step {i + 1} has version {set.Migrations[i].Version}; versions must run 1, 2, 3 ... in order.");
        }
    }
}
