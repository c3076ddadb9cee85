/*
 * Checks what the server accepts in the Ranking class and in other record classes. A player can
 * hold one ranking record, only under their own uid, and its score must be a plausible whole
 * number both on creation and on update. Most refusals are checked by status and error code
 * together, so that a request refused for the wrong reason fails the test. GrantVerifiedAsync is
 * called before a score is expected to be saved.
 */
using System.Net;
using System.Text.Json.Nodes;
using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Server.Tests.Attacks;

/// <summary>The ranking's own rules: one record per player, in the player's own name, with a score a stage can give.</summary>
public abstract class RankingAttackTests<TFixture>(TFixture fixture) : IClassFixture<TFixture>
    where TFixture : ServerFixture
{
    [SkippableFact]
    public async Task ARecordIsOnlyEverInTheCallersOwnNameAndOnePerPlayer()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        using var victim = Caller.New(fixture);
        using var forger = Caller.New(fixture);
        var (uid, token, _) = await victim.NewPlayerAsync();
        var (forgerUid, forgerToken, _) = await forger.NewPlayerAsync();
        // Matches the 30 saved by the last PUT, the highest score the forger's record reaches.
        await fixture.GrantVerifiedAsync(forgerUid, 30);

        // The session is the forger's but the name is the victim's, and the name has to follow the
        // session.
        var (forged, refusal) = await forger.Backend.PostAsync("/backend/classes/Ranking", new JsonObject { ["username"] = uid, ["score"] = 50 }, forgerToken);
        Assert.Equal((HttpStatusCode.Forbidden, "E403001"), (forged, (string?)refusal["code"]));

        // A record without a name gets the caller's own; a second one is refused and the first kept.
        var (created, record) = await forger.Backend.PostAsync("/backend/classes/Ranking", new JsonObject { ["score"] = 10 }, forgerToken);
        Assert.Equal(HttpStatusCode.Created, created);
        string id = (string)record["objectId"]!;
        var (again, second) = await forger.Backend.PostAsync("/backend/classes/Ranking", new JsonObject { ["username"] = forgerUid, ["score"] = 20 }, forgerToken);
        Assert.Equal((HttpStatusCode.Conflict, "E409002"), (again, (string?)second["code"]));
        // A PUT may not move the record to another name, yet the next one may repeat the name it
        // already has.
        var (renamed, rename) = await forger.Backend.PutAsync($"/backend/classes/Ranking/{id}", new JsonObject { ["username"] = uid }, forgerToken);
        Assert.Equal((HttpStatusCode.BadRequest, "E400006"), (renamed, (string?)rename["code"]));
        Assert.Equal(HttpStatusCode.OK, (await forger.Backend.PutAsync($"/backend/classes/Ranking/{id}", new JsonObject { ["username"] = forgerUid, ["score"] = 30 }, forgerToken)).Status);

        var (_, own) = await forger.Backend.GetAsync("/backend/classes/Ranking?where=" + Uri.EscapeDataString($"{{\"username\":\"{forgerUid}\"}}"), forgerToken);
        // One record with 30 shows that the refused second POST neither added a record nor left
        // its 20 behind.
        var only = Assert.Single(own["results"]!.AsArray())!;
        Assert.Equal((forgerUid, 30), ((string?)only["username"], (int)only["score"]!));

        // The victim's own first save still works.
        Assert.Equal(HttpStatusCode.Created, (await victim.Backend.PostAsync("/backend/classes/Ranking", new JsonObject { ["username"] = uid, ["score"] = 0 }, token)).Status);
    }

    /// <summary>
    /// Each entry is raw JSON text: a fraction, a negative number, two whole numbers that are too
    /// large, a number in quotes, a number far outside the integer range, and a boolean.
    /// </summary>
    public static TheoryData<string> ImpossibleScores => new() { "0.5", "-1", "2147483647", "100001", "\"100\"", "1e300", "true" };

    [SkippableTheory]
    [MemberData(nameof(ImpossibleScores))]
    public async Task AScoreIsAWholeNumberAStageCanGive(string score)
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        using var player = Caller.New(fixture);
        var (playerUid, token, _) = await player.NewPlayerAsync();
        // The grant covers the valid 46800 used below, so the record for the PUT check can be
        // created.
        await fixture.GrantVerifiedAsync(playerUid, 46800);
        // The body is sent as text so that forms such as 1e300 or "100" reach the server exactly
        // as written.
        var (status, body) = await player.Backend.SendAsync(HttpMethod.Post, "/backend/classes/Ranking", $"{{\"score\": {score}}}", token);
        Assert.Equal((HttpStatusCode.BadRequest, "E400003"), (status, (string?)body["code"]));
        // This creation also shows that the refused POST stored nothing, because a second record
        // would get 409.
        var (created, record) = await player.Backend.PostAsync("/backend/classes/Ranking", new JsonObject { ["score"] = 46800 }, token);
        Assert.Equal(HttpStatusCode.Created, created);
        // Updates must apply the same check, or a valid record could be turned into an impossible
        // one.
        var (updated, refusal) = await player.Backend.SendAsync(HttpMethod.Put, $"/backend/classes/Ranking/{record["objectId"]}", $"{{\"score\": {score}}}", token);
        Assert.Equal((HttpStatusCode.BadRequest, "E400003"), (updated, (string?)refusal["code"]));
    }

    [SkippableFact]
    public async Task ClassesOutsideTheConfiguredListAndRecordsPastTheQuotaAreRefused()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        using var player = Caller.New(fixture);
        var (_, token, _) = await player.NewPlayerAsync();
        // Clients cannot create a class just by naming it, while Notes below is accepted.
        var (invented, refusal) = await player.Backend.PostAsync("/backend/classes/Invented", new JsonObject { ["blob"] = "x" }, token);
        Assert.Equal((HttpStatusCode.BadRequest, "E400002"), (invented, (string?)refusal["code"]));
        // Fills the quota exactly, with each record accepted, so that the next one is the first to
        // go over.
        for (int i = 0; i < AttackSettings.RecordQuota; i++)
            Assert.Equal(HttpStatusCode.Created, (await player.Backend.PostAsync("/backend/classes/Notes", new JsonObject { ["n"] = i }, token)).Status);
        var (over, quota) = await player.Backend.PostAsync("/backend/classes/Notes", new JsonObject { ["n"] = 99 }, token);
        Assert.Equal((HttpStatusCode.Forbidden, "E403002"), (over, (string?)quota["code"]));
    }
}

public sealed class RankingAttackTestsOnSqlite(SqliteAttackFixture fixture) : RankingAttackTests<SqliteAttackFixture>(fixture);

public sealed class RankingAttackTestsOnPostgres(PostgresAttackFixture fixture) : RankingAttackTests<PostgresAttackFixture>(fixture);
