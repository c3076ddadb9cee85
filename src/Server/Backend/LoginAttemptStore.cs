using System.Data.Common;
using TempoTower.Server.Storage;

namespace TempoTower.Server.Backend;

/// <summary>
/// Log-in attempts per user name in fixed windows, kept in the database so that every server
/// instance sharing it enforces one limit. An attempt is counted before the password is checked,
/// so parallel guesses cannot slip past the limit; a successful log-in clears the count.
/// </summary>
public sealed class LoginAttemptStore
{
    private readonly Database _db;

    public LoginAttemptStore(Database db)
    {
        _db = db;
    }

    /// <summary>Counts one attempt and answers how many the current window now holds.</summary>
    public async Task<long> CountAttemptAsync(string userName, long now, long windowMillis, CancellationToken cancel)
    {
        long windowOpen = now - windowMillis;
        await using DbConnection connection = await _db.OpenConnectionAsync(cancel);
        await using DbCommand upsert = connection.CreateCommand(
            "INSERT INTO backend_login_attempts (user_name, attempts, window_start) VALUES (@name, 1, @now) " +
            "ON CONFLICT (user_name) DO UPDATE SET " +
            "attempts = CASE WHEN backend_login_attempts.window_start <= @open THEN 1 ELSE backend_login_attempts.attempts + 1 END, " +
            "window_start = CASE WHEN backend_login_attempts.window_start <= @open THEN @now ELSE backend_login_attempts.window_start END " +
            "RETURNING attempts", null);
        upsert.AddParameter("@name", userName).AddParameter("@now", now).AddParameter("@open", windowOpen);
        long attempts = Convert.ToInt64(await upsert.ExecuteScalarAsync(cancel));
        // Rows of names tried long ago are of no use; an occasional sweep keeps the table small.
        if (Random.Shared.Next(100) == 0)
        {
            await using DbCommand sweep = connection.CreateCommand("DELETE FROM backend_login_attempts WHERE window_start <= @open", null);
            await sweep.AddParameter("@open", windowOpen).ExecuteNonQueryAsync(cancel);
        }
        return attempts;
    }

    public async Task ClearAsync(string userName, CancellationToken cancel)
    {
        await using DbConnection connection = await _db.OpenConnectionAsync(cancel);
        await using DbCommand delete = connection.CreateCommand("DELETE FROM backend_login_attempts WHERE user_name = @name", null);
        await delete.AddParameter("@name", userName).ExecuteNonQueryAsync(cancel);
    }
}
