using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace TempoTower.Server.Storage;

/// <summary>
/// A data source over one SQLite file. Durability settings in SQLite belong to each connection,
/// not to the file, so every connection opened here gets them before anyone can write through it.
/// </summary>
internal sealed class SqliteDataSource : DbDataSource
{
    // FULL: a commit is on disk before it is acknowledged, even in WAL mode (NORMAL would let the
    // last commits vanish on power loss). The busy timeout covers another process holding the file lock; writers of this one queue in <see cref="Database"/> without a thread.
    private const string ConnectionPragmas = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=5000;";

    private readonly string _connectionString;

    // Pooled connections keep their native handle, and with it the settings: apply them once per
    // handle rather than on every open, which would cost a statement per request.
    private readonly ConditionalWeakTable<SQLitePCL.sqlite3, object> _prepared = new();

    public SqliteDataSource(string connectionString) => _connectionString = connectionString;

    public override string ConnectionString => _connectionString;

    protected override DbConnection CreateDbConnection() => new SqliteConnection(_connectionString);

    protected override DbConnection OpenDbConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            if (NeedsSettings(connection))
            {
                using var command = connection.CreateCommand();
                command.CommandText = ConnectionPragmas;
                command.ExecuteNonQuery();
                MarkSettingsApplied(connection);
            }
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private bool NeedsSettings(SqliteConnection connection)
    {
        var handle = connection.Handle ?? throw new InvalidOperationException("An open SQLite connection has no handle.");
        return !_prepared.TryGetValue(handle, out _);
    }

    private void MarkSettingsApplied(SqliteConnection connection) => _prepared.AddOrUpdate(connection.Handle!, this);

    protected override async ValueTask<DbConnection> OpenDbConnectionAsync(CancellationToken cancellationToken = default)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            if (NeedsSettings(connection))
            {
                await using var command = connection.CreateCommand();
                command.CommandText = ConnectionPragmas;
                await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
                MarkSettingsApplied(connection);
            }
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
