using System.Globalization;
using TempoTower.Server.Storage;

namespace TempoTower.Server.Replays;

/// <summary>
/// The scores the verifier has played back itself: what the ranking may accept of a player.
/// Registered for the backend's ranking rule, which takes a "Ranking" score only up to
/// <see cref="BestTotalAsync"/>.
/// </summary>
internal sealed class VerifiedScores
{
    private readonly Database _database;

    public VerifiedScores(Database database) => _database = database;

    /// <summary>The player's best verified total over every stage; 0 when none is verified.</summary>
    public async Task<long> BestTotalAsync(string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await _database.OpenConnectionAsync(cancellationToken);
        await using var query = connection.CreateCommand("SELECT MAX(total) FROM verified_scores WHERE uid = @uid", null);
        query.AddParameter("@uid", uid);
        return await query.ExecuteScalarAsync(cancellationToken) is { } v and not DBNull ? Convert.ToInt64(v, CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>
    /// Records a verified total as the verifier does (the higher of it and the one kept): for a
    /// player whose replays were checked elsewhere, and for tests of what the ranking then takes.
    /// </summary>
    internal async Task RecordAsync(string uid, string stage, long total, CancellationToken cancellationToken = default)
    {
        await using var connection = await _database.OpenConnectionAsync(cancellationToken);
        await using var upsert = connection.CreateCommand("""
            INSERT INTO verified_scores (uid, stage, total, job_id, verified_at) VALUES (@uid, @stage, @total, 0, @now)
            ON CONFLICT (uid, stage) DO UPDATE SET total = excluded.total, job_id = excluded.job_id, verified_at = excluded.verified_at
            WHERE excluded.total > verified_scores.total
            """, null);
        upsert.AddParameter("@uid", uid).AddParameter("@stage", stage).AddParameter("@total", total)
            .AddParameter("@now", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
        await upsert.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>The player's best verified total of one stage; null when none is verified.</summary>
    public async Task<long?> StageTotalAsync(string uid, string stage, CancellationToken cancellationToken = default)
    {
        await using var connection = await _database.OpenConnectionAsync(cancellationToken);
        await using var query = connection.CreateCommand("SELECT total FROM verified_scores WHERE uid = @uid AND stage = @stage", null);
        query.AddParameter("@uid", uid).AddParameter("@stage", stage);
        return await query.ExecuteScalarAsync(cancellationToken) is { } v and not DBNull ? Convert.ToInt64(v, CultureInfo.InvariantCulture) : null;
    }
}
