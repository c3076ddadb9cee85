/*
 * Plays a player who tries to earn gold faster than real play allows, against a server with the
 * limits from AttackSettings. One accepted clear starts the waiting time, a series of refused ones
 * must leave the database unchanged, and a last one after the wait must pay again. The two
 * subclasses run it on SQLite and PostgreSQL.
 */
using System.Net;
using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Server.Tests.Attacks;

/// <summary>A clear counts only when a stage could have been played for it.</summary>
public abstract class FarmingAttackTests<TFixture>(TFixture fixture) : IClassFixture<TFixture>
    where TFixture : ServerFixture
{
    [SkippableFact]
    public async Task ClearsBackToBackOrAboveWhatTheStageGivesChangeNothing()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        using var farmer = Caller.New(fixture);
        var uid = (await farmer.App.GetInfoAsync("")).uid;
        // 26000 is the highest score accepted for Stage1; 26001 is refused below.
        var (first, treasure) = await farmer.App.ClearStageAsync(uid, "Stage1", "26000");
        Assert.Equal(HttpStatusCode.OK, first);
        Assert.True(int.TryParse(treasure, out _));

        var before = await StorageProbe.FingerprintAsync(fixture.Database);
        var (again, reason) = await farmer.App.ClearStageAsync(uid, "Stage2", "100");
        Assert.Equal(HttpStatusCode.TooManyRequests, again);
        Assert.Equal("too soon after the last clear", reason);
        foreach (var (stage, score) in new[] { ("Stage1", "26001"), ("Stage1", "2147483647"), ("Stage5", "46801"), ("Stage1", "-1") })
        {
            // Sent without a pause after the accepted clear, yet answered with 400 and not 429: an
            // impossible score is refused as such.
            var (status, text) = await farmer.App.ClearStageAsync(uid, stage, score);
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.InRange(text.Length, 1, 60);
        }
        Assert.Equal(before, await StorageProbe.FingerprintAsync(fixture.Database));

        // Waits 2 + 0.2 seconds, counted from the last refusal.
        await Task.Delay(TimeSpan.FromSeconds(AttackSettings.SecondsBetweenClears + 0.2));
        Assert.Equal(HttpStatusCode.OK, (await farmer.App.ClearStageAsync(uid, "Stage5", "46800")).Status);
        // Only the first and last clears paid: 500 + 2 * 100 = 700.
        Assert.Equal(500 + 2 * 100, await StorageProbe.GoldAsync(fixture.Database, uid));
    }
}

public sealed class FarmingAttackTestsOnSqlite(SqliteAttackFixture fixture) : FarmingAttackTests<SqliteAttackFixture>(fixture);

public sealed class FarmingAttackTestsOnPostgres(PostgresAttackFixture fixture) : FarmingAttackTests<PostgresAttackFixture>(fixture);
