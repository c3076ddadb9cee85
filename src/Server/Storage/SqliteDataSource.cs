using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace TempoTower.Server.Storage;

/// <summary>
/// A data source over one SQLite file. Durability settings in SQLite belong to each connection,
/// not to the file, so every connection opened here gets them before anyone can write through it.
/// </summary>
internal sealed class SqliteDataSource : DbDataSource
{
    // FULL: a commit is on disk before it is acknowledged, even in WAL mode (NORMAL would let the
    // last commits vanish on power loss). The busy timeout lets writers queue for the file lock.
    private const string ConnectionPragmas = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;";

    private readonly string _connectionString;

    public SqliteDataSource(string connectionString) => _connectionString = connectionString;

    public override string ConnectionString => _connectionString;

    protected override DbConnection CreateDbConnection() => new SqliteConnection(_connectionString);

    protected override DbConnection OpenDbConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = ConnectionPragmas;
            command.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    protected override async ValueTask<DbConnection> OpenDbConnectionAsync(CancellationToken cancellationToken = default)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            await using var command = connection.CreateCommand();
            command.CommandText = ConnectionPragmas;
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
