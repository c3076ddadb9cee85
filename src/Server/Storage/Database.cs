using System.Diagnostics;
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace TempoTower.Server.Storage;

/// <summary>
/// The one database that every server module shares: a SQLite file by default, PostgreSQL when
/// the connection string names a host. Modules take connections and transactions from here, keep
/// their SQL parameterised, and switch on <see cref="Dialect"/> for the few statements that differ.
/// </summary>
internal sealed class Database : IAsyncDisposable
{
    /// <summary>File name of the SQLite database inside a data directory.</summary>
    public const string SqliteFileName = "tempotower.db";

    private const int MaxAttempts = 5;

    // How often a write looks again whether the SQLite file is still the one opened at start.
    private static readonly TimeSpan FileCheckInterval = TimeSpan.FromSeconds(1);

    private readonly StorageOptions _options;
    private readonly ILogger _logger;

    // SQLite takes one writer at a time. Writers queue there, awaiting without a thread, instead of
    // blocking pool threads in SQLite's busy handler (which starved every other request).
    private readonly SqliteWriteQueue? _writes;

    private readonly string? _sqlitePath;
    private readonly string? _fileIdentity;
    private long _fileCheckedAt;
    private volatile bool _fileLost;

    private Database(DbDataSource dataSource, SqlDialect dialect, string description, StorageOptions options, ILogger logger,
        string? sqlitePath = null, string? fileIdentity = null)
    {
        DataSource = dataSource;
        Dialect = dialect;
        Description = description;
        _options = options;
        _logger = logger;
        _sqlitePath = sqlitePath;
        _fileIdentity = fileIdentity;
        _fileCheckedAt = Environment.TickCount64;
        if (dialect == SqlDialect.Sqlite)
            _writes = new SqliteWriteQueue(ct => dataSource.OpenConnectionAsync(ct), options);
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
    public static Database Open(string? connectionString, string dataDirectory) =>
        Open(connectionString, dataDirectory, new StorageOptions(), NullLogger.Instance);

    /// <inheritdoc cref="Open(string?, string)"/>
    internal static Database Open(string? connectionString, string dataDirectory, StorageOptions options, ILogger logger)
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
            return new Database(source, SqlDialect.Postgres, $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}", options, logger);
        }

        return OpenSqlite(connectionString, options, logger);
    }

    /// <summary>True when the text is a PostgreSQL connection string (it names a host).</summary>
    public static bool IsPostgresConnectionString(string connectionString)
    {
        var builder = new DbConnectionStringBuilder { ConnectionString = connectionString };
        return builder.ContainsKey("Host") || builder.ContainsKey("Server");
    }

    /// <summary>Opens a connection with the per-connection settings already applied.</summary>
    public ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken = default)
    {
        EnsureFileIntact();
        return DataSource.OpenConnectionAsync(cancellationToken);
    }

    /// <summary>Picks the statement for this database's dialect.</summary>
    public string Sql(string sqlite, string postgres) => IsPostgres ? postgres : sqlite;

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits it when the work returns; an
    /// exception rolls everything back. On SQLite the work runs on the file's one writer
    /// (<see cref="SqliteWriteQueue"/>), in a savepoint of a transaction it may share with other
    /// writes that commit together; its exception rolls back its own changes only. A deadlock or
    /// serialisation failure reported by the database runs the work again from the start, so it
    /// must not have effects outside the transaction, and it must not open a transaction itself.
    /// </summary>
    public async Task<T> InTransactionAsync<T>(
        Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work,
        CancellationToken cancellationToken = default)
    {
        if (IsPostgres)
            return await RunTransactionAsync(work, cancellationToken).ConfigureAwait(false);

        EnsureFileIntact();
        return await _writes!.RunAsync(work, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs a find or count with a time limit, so no query can hold a connection (and on SQLite a
    /// core) for long. A query stopped by the limit ends in a <see cref="ServerBusyException"/>.
    /// </summary>
    internal async Task<T> WithTimeLimitAsync<T>(DbCommand command, TimeSpan limit, Func<CancellationToken, Task<T>> run, CancellationToken cancellationToken)
    {
        if (IsPostgres)
        {
            // Npgsql turns the command timeout into a cancel request to the server, which stops the statement there.
            command.CommandTimeout = Math.Max(1, (int)Math.Ceiling(limit.TotalSeconds));
            try
            {
                return await run(cancellationToken).ConfigureAwait(false);
            }
            catch (NpgsqlException e) when (e.InnerException is TimeoutException || e is PostgresException { SqlState: PostgresErrorCodes.QueryCanceled })
            {
                throw new ServerBusyException("the query took too long", inner: e);
            }
        }
        // A progress handler rather than a timed sqlite3_interrupt: an interrupt that comes before
        // the statement starts is lost, and under load a query could then run for ever.
        var handle = ((SqliteConnection)command.Connection!).Handle!;
        long deadline = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        bool stopped = false;
        SQLitePCL.raw.sqlite3_progress_handler(handle, 1000, _ =>
        {
            stopped = Stopwatch.GetTimestamp() > deadline;
            return stopped ? 1 : 0;
        }, null);
        try
        {
            return await run(cancellationToken).ConfigureAwait(false);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 9 && stopped) // SQLITE_INTERRUPT
        {
            throw new ServerBusyException("the query took too long", inner: e);
        }
        finally
        {
            SQLitePCL.raw.sqlite3_progress_handler(handle, 0, null, null);
        }
    }

    /// <summary>
    /// Refuses writes once the SQLite file has been deleted or replaced under the running server:
    /// the open handles would go on writing into the old, unlinked file, and every acknowledged
    /// write would be lost.
    /// </summary>
    private void EnsureFileIntact()
    {
        if (_sqlitePath is null)
            return;
        if (!_fileLost)
        {
            long now = Environment.TickCount64;
            bool exists = File.Exists(_sqlitePath);
            if (exists && now - Interlocked.Read(ref _fileCheckedAt) < FileCheckInterval.TotalMilliseconds)
                return;
            Interlocked.Exchange(ref _fileCheckedAt, now);
            string? found = exists ? ReadFileIdentity(_sqlitePath) : null;
            if (found == _fileIdentity)
                return;
            _fileLost = true;
            _logger.LogError("The database file {Path} is missing or was replaced while the server ran; writes are refused until the server is restarted",
                _sqlitePath);
        }
        throw new ServerBusyException("the database file is missing", retryAfterSeconds: 60);
    }

    private static string? ReadFileIdentity(string path)
    {
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT id FROM storage_identity";
            return command.ExecuteScalar() as string;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    private async Task<T> RunTransactionAsync<T>(
        Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work,
        CancellationToken cancellationToken)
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
    public async ValueTask DisposeAsync()
    {
        if (_writes is not null)
            await _writes.DisposeAsync().ConfigureAwait(false);
        if (!IsPostgres)
        {
            // Let go of the pooled file handles so the file can be moved or deleted after shutdown.
            SqliteConnection.ClearAllPools();
        }
        await DataSource.DisposeAsync().ConfigureAwait(false);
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

    private static Database OpenSqlite(string connectionString, StorageOptions options, ILogger logger)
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
        var path = Path.GetFullPath(builder.DataSource);
        var directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        CheckSharedMemoryFile(path);
        using (var create = new SqliteConnection(builder.ToString()))
            create.Open();

        // Made once, above; later connections never make a file, so a file deleted under the
        // server is not silently replaced by an empty one.
        builder.Mode = SqliteOpenMode.ReadWrite;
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
        string identity;
        using (var connection = source.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            // A random mark of this file, so a file put in its place is told from it.
            command.CommandText = """
                CREATE TABLE IF NOT EXISTS storage_identity (id TEXT PRIMARY KEY);
                INSERT INTO storage_identity (id) SELECT @id WHERE NOT EXISTS (SELECT 1 FROM storage_identity);
                SELECT id FROM storage_identity;
                """;
            command.AddParameter("@id", Guid.NewGuid().ToString("N"));
            identity = (string)command.ExecuteScalar()!;
        }
        return new Database(source, SqlDialect.Sqlite, $"SQLite {path}", options, logger, path, identity);
    }

    /// <summary>
    /// SQLite maps the "-shm" file into memory; when it cannot be written, the first touch of the
    /// mapping kills the process with SIGBUS and no log line. Refuse to start with a clear reason
    /// instead.
    /// </summary>
    private static void CheckSharedMemoryFile(string path)
    {
        foreach (var companion in new[] { path + "-shm", path + "-wal", path })
        {
            if (Directory.Exists(companion))
                throw new InvalidOperationException($"The database file {companion} cannot be written: a folder has its name.");
            if (!File.Exists(companion))
                continue;
            try
            {
                using var stream = new FileStream(companion, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException)
            {
                throw new InvalidOperationException($"The database file {companion} cannot be written ({e.Message}); the server needs to write it.", e);
            }
        }
        var directory = Path.GetDirectoryName(path)!;
        var probe = Path.Combine(directory, $".write-test-{Guid.NewGuid():N}");
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new InvalidOperationException($"The database folder {directory} cannot be written; SQLite needs to make its -wal and -shm files there.", e);
        }
    }
}
