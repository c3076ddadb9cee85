using System.Data.Common;
using TempoTower.Server.Storage;

namespace TempoTower.Server.Backend;

/// <summary>
/// Failed log-ins per user name and client address, kept in the database so that every server
/// instance sharing it enforces one count. After <see cref="BackendOptions.LoginAttemptLimit"/>
/// failures each further try must wait, the wait doubling with every failure up to
/// <see cref="BackendOptions.LoginMaxDelaySeconds"/>: guessing slows to a crawl while nobody is
/// ever shut out for good, and the owner on another address is not touched at all.
/// </summary>
internal sealed class LoginAttemptStore
{
    private readonly Database _db;

    public LoginAttemptStore(Database db)
    {
        _db = db;
    }

    /// <summary>
    /// Starts an attempt: answers the milliseconds still to wait (nothing is counted then), or 0
    /// after counting the attempt as a failure, which <see cref="ClearAsync"/> takes back on success.
    /// </summary>
    public Task<long> BeginAttemptAsync(string userName, string address, long now, BackendOptions options, CancellationToken cancel)
    {
        long window = (long)(options.LoginAttemptWindowSeconds * 1000);
        return _db.InTransactionAsync(async (connection, tx, ct) =>
        {
            long failures = 0, last = 0;
            await using (DbCommand select = connection.CreateCommand(
                "SELECT failures, last_failure FROM backend_login_failures WHERE user_name = @name AND address = @address" +
                (_db.IsPostgres ? " FOR UPDATE" : ""), tx))
            {
                select.AddParameter("@name", userName).AddParameter("@address", address);
                await using DbDataReader reader = await select.ExecuteReaderAsync(ct);
                if (await reader.ReadAsync(ct))
                {
                    failures = reader.GetInt64(0);
                    last = reader.GetInt64(1);
                }
            }
            if (now - last > window)
            {
                failures = 0;
            }
            long readyAt = last + DelayMillis(failures, options);
            if (failures >= options.LoginAttemptLimit && now < readyAt)
            {
                return readyAt - now;
            }
            await using (DbCommand upsert = connection.CreateCommand(
                "INSERT INTO backend_login_failures (user_name, address, failures, last_failure) VALUES (@name, @address, @failures, @now) " +
                "ON CONFLICT (user_name, address) DO UPDATE SET failures = excluded.failures, last_failure = excluded.last_failure", tx))
            {
                await upsert.AddParameter("@name", userName).AddParameter("@address", address)
                    .AddParameter("@failures", failures + 1).AddParameter("@now", now).ExecuteNonQueryAsync(ct);
            }
            // Rows of names tried long ago are of no use; an occasional sweep keeps the table small.
            if (Random.Shared.Next(100) == 0)
            {
                await using DbCommand sweep = connection.CreateCommand("DELETE FROM backend_login_failures WHERE last_failure < @open", tx);
                await sweep.AddParameter("@open", now - window).ExecuteNonQueryAsync(ct);
            }
            return 0L;
        }, cancel);
    }

    /// <summary>A successful log-in: this address starts afresh for this user name.</summary>
    public Task ClearAsync(string userName, string address, CancellationToken cancel)
    {
        return _db.InTransactionAsync(async (connection, tx, ct) =>
        {
            await using DbCommand delete = connection.CreateCommand(
                "DELETE FROM backend_login_failures WHERE user_name = @name AND address = @address", tx);
            return await delete.AddParameter("@name", userName).AddParameter("@address", address).ExecuteNonQueryAsync(ct);
        }, cancel);
    }

    /// <summary>The wait after <paramref name="failures"/> failures: none up to the limit, then doubling.</summary>
    public static long DelayMillis(long failures, BackendOptions options)
    {
        long over = failures - options.LoginAttemptLimit;
        if (over < 0)
        {
            return 0;
        }
        double delay = options.LoginDelaySeconds * Math.Pow(2, Math.Min(over, 30));
        return (long)(Math.Min(delay, options.LoginMaxDelaySeconds) * 1000);
    }
}
