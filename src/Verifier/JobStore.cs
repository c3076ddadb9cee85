using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace TempoTower.Verifier;

/// <summary>
/// The verifier's side of the shared database: it takes the oldest waiting replay job (or one a
/// crashed worker left), and writes its verdict and, for a verified one, the player's best
/// total of the stage. The tables belong to the server's "replays" schema steps; workers on
/// other machines share them through PostgreSQL, where SKIP LOCKED lets them take jobs side by
/// side without waiting on each other.
/// </summary>
public sealed class JobStore : IAsyncDisposable
{
    public const string SqliteFileName = "tempotower.db";

    private readonly DbDataSource _source;
    private readonly bool _postgres;
    private readonly TimeSpan _stale;
    private readonly TimeSpan _spendWindow;

    // Less than the result board and the next stage's count-in take.
    private static readonly TimeSpan SpendReportSlack = TimeSpan.FromSeconds(5);

    public JobStore(string? connectionString, string dataDirectory, TimeSpan stale, TimeSpan? spendWindow = null)
    {
        _stale = stale;
        _spendWindow = spendWindow ?? TimeSpan.FromHours(1);
        if (string.IsNullOrWhiteSpace(connectionString))
            connectionString = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDirectory, SqliteFileName) }.ToString();
        var builder = new DbConnectionStringBuilder { ConnectionString = connectionString };
        _postgres = builder.ContainsKey("Host") || builder.ContainsKey("Server");
        if (_postgres) _source = NpgsqlDataSource.Create(connectionString);
        else
        {
            // Writers queue for the file's lock rather than fail; the server's connections wait the same way.
            var sqlite = new SqliteConnectionStringBuilder(connectionString) { DefaultTimeout = 30, Pooling = true };
            _source = new SqliteSource(sqlite.ToString());
        }
    }

    private static string Now() => DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>Takes the next job for this worker; null when none waits.</summary>
    public async Task<ReplayJob?> ClaimAsync(CancellationToken cancellationToken)
    {
        string pick = "SELECT id FROM replay_jobs WHERE status = 'pending' OR (status = 'working' AND claimed_at < @stale) ORDER BY id LIMIT 1";
        if (_postgres) pick += " FOR UPDATE SKIP LOCKED";
        await using var connection = await _source.OpenConnectionAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = $"UPDATE replay_jobs SET status = 'working', claimed_at = @now WHERE id = ({pick}) RETURNING id, uid, stage, claimed_total, replay, created_at";
        Add(command, "@now", Now());
        Add(command, "@stale", DateTime.UtcNow.Subtract(_stale).ToString("o", CultureInfo.InvariantCulture));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken)) return null;
        return new ReplayJob(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3), reader.GetString(4), reader.GetString(5));
    }

    /// <summary>Whether the player holds an item (the lucky cat's x1.3 is claimed only with it).</summary>
    public async Task<bool> HoldsAsync(string uid, int item, CancellationToken cancellationToken)
    {
        await using var connection = await _source.OpenConnectionAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT num FROM app_player_items WHERE uid = @uid AND item_id = @item";
        Add(command, "@uid", uid);
        Add(command, "@item", item);
        return await command.ExecuteScalarAsync(cancellationToken) is { } n and not DBNull && Convert.ToInt64(n, CultureInfo.InvariantCulture) >= 1;
    }

    /// <summary>
    /// Writes the verdict; a verified total above the player's best of the stage becomes the best.
    /// A replay that played back to its result is still refused when the player's items do not
    /// bear it out: every whistle and medicine it used up must have been spent on the server
    /// ("/useitem") in the <see cref="VerifierOptions.ItemSpendMinutes"/> before its upload, each
    /// spend counting for one replay only, and it cannot have started with more than the player
    /// held then. Returns the verdict written.
    /// </summary>
    public async Task<ReplayCheck> CompleteAsync(ReplayJob job, ReplayCheck check, CancellationToken cancellationToken)
    {
        await using var connection = await _source.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        if (check.Verified)
        {
            check = await ItemsBorneOutAsync(connection, transaction, job, check, Wire.GameCatalog.MedicineItem, "medicine", check.MedicineHeld, check.MedicineUsed, cancellationToken)
                ?? await ItemsBorneOutAsync(connection, transaction, job, check, Wire.GameCatalog.WhistleItem, "whistle(s)", check.WhistleHeld, check.WhistleUsed, cancellationToken)
                ?? check;
        }
        await using (var done = connection.CreateCommand())
        {
            done.Transaction = transaction;
            done.CommandText = "UPDATE replay_jobs SET status = @status, reason = @reason, done_at = @now, replay = CASE WHEN @status = 'verified' THEN replay ELSE '' END WHERE id = @id";
            Add(done, "@status", check.Verified ? "verified" : "refused");
            Add(done, "@reason", (object?)check.Reason ?? DBNull.Value);
            Add(done, "@now", Now());
            Add(done, "@id", job.Id);
            await done.ExecuteNonQueryAsync(cancellationToken);
        }
        if (check.Verified)
        {
            await using var best = connection.CreateCommand();
            best.Transaction = transaction;
            best.CommandText = """
                INSERT INTO verified_scores (uid, stage, total, job_id, verified_at) VALUES (@uid, @stage, @total, @id, @now)
                ON CONFLICT (uid, stage) DO UPDATE SET total = excluded.total, job_id = excluded.job_id, verified_at = excluded.verified_at
                WHERE excluded.total > verified_scores.total
                """;
            Add(best, "@uid", job.Uid);
            Add(best, "@stage", job.Stage);
            Add(best, "@total", (long)check.Total);
            Add(best, "@id", job.Id);
            Add(best, "@now", Now());
            await best.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        return check;
    }

    /// <summary>Claims the spends that bear out a replay's uses of one item; the refusal when they do not, null when they do.</summary>
    private async Task<ReplayCheck?> ItemsBorneOutAsync(DbConnection connection, DbTransaction transaction, ReplayJob job, ReplayCheck check,
        int item, string name, int held, int used, CancellationToken cancellationToken)
    {
        if (held <= 0 && used <= 0) return null;
        var uploaded = DateTime.TryParse(job.CreatedAt, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at) ? at.ToUniversalTime() : DateTime.UtcNow;
        var spends = new List<(long Id, int Num)>();
        await using (var query = connection.CreateCommand())
        {
            query.Transaction = transaction;
            query.CommandText = "SELECT id, num FROM app_item_spends WHERE uid = @uid AND item_id = @item AND replay_job IS NULL AND spent_at >= @since AND spent_at <= @until ORDER BY id"
                + (_postgres ? " FOR UPDATE" : "");
            Add(query, "@uid", job.Uid);
            Add(query, "@item", item);
            Add(query, "@since", uploaded.Subtract(_spendWindow).ToString("o", CultureInfo.InvariantCulture));
            // Spent before the upload (a report still on its way may come a moment after it), never
            // in the next stage: a check that is slow must not take that stage's spends.
            Add(query, "@until", uploaded.Add(SpendReportSlack).ToString("o", CultureInfo.InvariantCulture));
            await using var reader = await query.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken)) spends.Add((reader.GetInt64(0), reader.GetInt32(1)));
        }
        int spent = spends.Sum(s => s.Num);
        if (used > spent) return ReplayCheck.Refuse($"it used {used} {name}; the server saw {spent} spent");
        int stock;
        await using (var query = connection.CreateCommand())
        {
            query.Transaction = transaction;
            query.CommandText = "SELECT num FROM app_player_items WHERE uid = @uid AND item_id = @item";
            Add(query, "@uid", job.Uid);
            Add(query, "@item", item);
            stock = await query.ExecuteScalarAsync(cancellationToken) is { } n and not DBNull ? Convert.ToInt32(n, CultureInfo.InvariantCulture) : 0;
        }
        // What the player held at the start: what is left now and what this stage spent.
        if (held > stock + spent) return ReplayCheck.Refuse($"it started with {held} {name}; the player held {stock + spent}");
        int claimed = 0;
        foreach (var (id, num) in spends)
        {
            if (claimed >= used) break;
            await using var claim = connection.CreateCommand();
            claim.Transaction = transaction;
            claim.CommandText = "UPDATE app_item_spends SET replay_job = @job WHERE id = @id";
            Add(claim, "@job", job.Id);
            Add(claim, "@id", id);
            await claim.ExecuteNonQueryAsync(cancellationToken);
            claimed += num;
        }
        return null;
    }

    private static void Add(DbCommand command, string name, object value)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        command.Parameters.Add(p);
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();

    /// <summary>SQLite connections with the server's durability and waiting settings.</summary>
    private sealed class SqliteSource(string connectionString) : DbDataSource
    {
        public override string ConnectionString => connectionString;

        protected override DbConnection CreateDbConnection() => new SqliteConnection(connectionString);

        protected override DbConnection OpenDbConnection()
        {
            var connection = new SqliteConnection(connectionString);
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;";
            command.ExecuteNonQuery();
            return connection;
        }

        protected override DbCommand CreateDbCommand(string? commandText = null) => throw new NotSupportedException();

        protected override DbBatch CreateDbBatch() => throw new NotSupportedException();
    }
}
