using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace TempoTower.Server.Storage;

/// <summary>
/// The one database that every server module shares: a SQLite file by default, PostgreSQL when
/// the connection string names a host. Modules take connections and transactions from here, keep
/// their SQL parameterised, and switch on <see cref="Dialect"/> for the few statements that differ.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    /// <summary>File name of the SQLite database inside a data directory.</summary>
    public const string SqliteFileName = "tempotower.db";

    private const int MaxAttempts = 5;

    private Database(DbDataSource dataSource, SqlDialect dialect, string description)
    {
        DataSource = dataSource;
        Dialect = dialect;
        Description = description;
    }

    /// <summary>The provider's data source; open connections through <see cref="OpenConnectionAsync"/>.</summary>
    public DbDataSource DataSource { get; }

    /// <summary>Which SQL flavour this database speaks.</summary>
    public SqlDialect Dialect { get; }

    /// <summary>True on PostgreSQL, false on SQLite.</summary>
    public bool IsPostgres => Dialect == SqlDialect.Postgres;

    /// <summary>Where the data lives, for logs: the file path or the host and database, never a password.</summary>
    public string Description { get; }

    /// <summary>
    /// Opens the database a connection string names. Empty means the SQLite file
    /// <see cref="SqliteFileName"/> in <paramref name="dataDirectory"/>; a string with a Host
    /// (or Server) key is PostgreSQL; anything else is a SQLite connection string.
    /// </summary>
    public static Database Open(string? connectionString, string dataDirectory)
    {
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            Directory.CreateDirectory(dataDirectory);
            connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(dataDirectory, SqliteFileName),
            }.ToString();
        }

        if (IsPostgresConnectionString(connectionString))
        {
            var builder = new NpgsqlConnectionStringBuilder(connectionString);
            var source = NpgsqlDataSource.Create(builder);
            return new Database(source, SqlDialect.Postgres, $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}");
        }

        return OpenSqlite(connectionString);
    }

    /// <summary>True when the text is a PostgreSQL connection string (it names a host).</summary>
    public static bool IsPostgresConnectionString(string connectionString)
    {
        var builder = new DbConnectionStringBuilder { ConnectionString = connectionString };
        return builder.ContainsKey("Host") || builder.ContainsKey("Server");
    }

    /// <summary>Opens a connection with the per-connection settings already applied.</summary>
    public ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken = default) =>
        DataSource.OpenConnectionAsync(cancellationToken);

    /// <summary>Picks the statement for this database's dialect.</summary>
    public string Sql(string sqlite, string postgres) => IsPostgres ? postgres : sqlite;

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits it when the work returns; an
    /// exception rolls everything back. On SQLite the transaction takes the write lock at its start,
    /// so concurrent writers queue instead of failing halfway. A deadlock or serialisation failure
    /// reported by the database runs the work again from the start, so it must not have effects
    /// outside the transaction.
    /// </summary>
    public async Task<T> InTransactionAsync<T>(
        Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work,
        CancellationToken cancellationToken = default)
    {
        for (int attempt = 1; ; attempt++)
        {
            await using var connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            await using var transaction = await BeginAsync(connection, cancellationToken).ConfigureAwait(false);
            try
            {
                var result = await work(connection, transaction, cancellationToken).ConfigureAwait(false);
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
                return result;
            }
            catch (DbException e) when (attempt < MaxAttempts && IsTransient(e))
            {
                await SafeRollbackAsync(transaction).ConfigureAwait(false);
                await Task.Delay(Random.Shared.Next(1, 10 * attempt), cancellationToken).ConfigureAwait(false);
            }
            catch
            {
                await SafeRollbackAsync(transaction).ConfigureAwait(false);
                throw;
            }
        }
    }

    /// <summary>True when the error is a unique-key violation, on either database.</summary>
    public static bool IsUniqueViolation(DbException e) => e switch
    {
        PostgresException pg => pg.SqlState == PostgresErrorCodes.UniqueViolation,
        SqliteException lite => lite.SqliteExtendedErrorCode is 2067 or 1555, // SQLITE_CONSTRAINT_UNIQUE, _PRIMARYKEY
        _ => false,
    };

    /// <inheritdoc />
    public ValueTask DisposeAsync()
    {
        if (!IsPostgres)
        {
            // Let go of the pooled file handles so the file can be moved or deleted after shutdown.
            SqliteConnection.ClearAllPools();
        }
        return DataSource.DisposeAsync();
    }

    private static bool IsTransient(DbException e) => e switch
    {
        PostgresException pg => pg.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected,
        SqliteException lite => lite.SqliteErrorCode is 5 or 6, // SQLITE_BUSY, SQLITE_LOCKED
        _ => false,
    };

    private async ValueTask<DbTransaction> BeginAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        if (connection is SqliteConnection sqlite)
        {
            // Non-deferred: BEGIN IMMEDIATE, so a read-then-write transaction never has to upgrade
            // its lock and meet another writer doing the same.
            return sqlite.BeginTransaction(deferred: false);
        }
        return await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancellationToken).ConfigureAwait(false);
    }

    private static async Task SafeRollbackAsync(DbTransaction transaction)
    {
        try
        {
            await transaction.RollbackAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The connection may already be broken; disposing it discards the transaction anyway.
        }
    }

    private static Database OpenSqlite(string connectionString)
    {
        SqliteTuning.Apply();
        var builder = new SqliteConnectionStringBuilder(connectionString)
        {
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
        };
        if (string.IsNullOrEmpty(builder.DataSource) || builder.DataSource == ":memory:")
            throw new InvalidOperationException("The SQLite connection string must name a database file.");
        var directory = Path.GetDirectoryName(Path.GetFullPath(builder.DataSource));
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);

        var source = new SqliteDataSource(builder.ToString());
        using (var connection = source.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            // WAL is a property of the file: set once, it holds for every later connection. It lets
            // readers run beside the one writer, which is what keeps the read-heavy paths fast.
            command.CommandText = "PRAGMA journal_mode=WAL;";
            var mode = command.ExecuteScalar() as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"The SQLite file {builder.DataSource} cannot use write-ahead logging (mode {mode}).");
        }
        return new Database(source, SqlDialect.Sqlite, $"SQLite {Path.GetFullPath(builder.DataSource)}");
    }
}
