/*
 * Checks that a player's uid stays hidden from everyone but its owner, in backend answers and in
 * the server log. The first test gives one player a ranking record, then reads it as a stranger
 * with and without a session, and finally as the owner, whose query must still work. The second
 * sends a mix of good and bad requests carrying a uid and then searches the captured log for it.
 * The tests live in a generic base class, and the two sealed classes at the end run them against
 * SQLite and PostgreSQL, each with its own fixture.
 */
using System.Net;
using System.Text.Json.Nodes;
using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Server.Tests.Attacks;

/// <summary>
/// The uid is the player's only app-server credential and also their backend user name and
/// ranking name: nobody but its owner may ever read it, from any answer or log line.
/// </summary>
public abstract class IdentityAttackTests<TFixture>(TFixture fixture) : IClassFixture<TFixture>
    where TFixture : ServerFixture
{
    [SkippableFact]
    public async Task NoReadShowsAStrangerTheUidAndAQueryOnItFindsOnlyTheCallersOwnRecord()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        using var victim = Caller.New(fixture);
        using var thief = Caller.New(fixture);
        var (uid, token, userId) = await victim.NewPlayerAsync();
        var (_, thiefToken, _) = await thief.NewPlayerAsync();
        // Grants the same 900 that the PUT below saves, so the record ends up with a score that
        // strangers can be seen to read.
        await fixture.GrantVerifiedAsync(uid, 900);
        var (created, record) = await victim.Backend.PostAsync("/backend/classes/Ranking", new JsonObject { ["username"] = uid, ["score"] = 0 }, token);
        Assert.Equal(HttpStatusCode.Created, created);
        string recordId = (string)record["objectId"]!;
        Assert.Equal(HttpStatusCode.OK, (await victim.Backend.PutAsync($"/backend/classes/Ranking/{recordId}", new JsonObject { ["score"] = 900, ["nickname"] = "hoshi" }, token)).Status);

        // The filter is JSON inside a query string, so it must be escaped before it joins the URL.
        string byName = "where=" + Uri.EscapeDataString(new JsonObject { ["username"] = uid }.ToJsonString());
        // These cover the list, the single record, the user, a filter on the exact uid, its count,
        // and a "$ne" filter that matches by exclusion. A new route that returns records or users
        // belongs here too.
        string[] strangerReads =
        [
            "/backend/classes/Ranking?order=-score&limit=1000",
            $"/backend/classes/Ranking/{recordId}",
            $"/backend/users/{userId}",
            $"/backend/classes/Ranking?{byName}",
            $"/backend/classes/Ranking?{byName}&count=1",
            "/backend/classes/Ranking?where=" + Uri.EscapeDataString("{\"username\":{\"$ne\":\"x\"}}"),
        ];
        // Null sends no session at all, and the second pass uses another player's valid session.
        foreach (var token_ in new[] { null, thiefToken })
        {
            foreach (var path in strangerReads)
            {
                var (status, body) = await thief.Backend.GetAsync(path, token_);
                Assert.Equal(HttpStatusCode.OK, status);
                // Searching the whole body as text finds the uid under whatever property name it
                // might appear.
                Assert.DoesNotContain(uid, body.ToJsonString());
            }
            var (_, found) = await thief.Backend.GetAsync($"/backend/classes/Ranking?{byName}", token_);
            // A stranger who already holds a uid must not be able to confirm it: the filter
            // answers OK with nothing found, and the count below is 0 rather than 1.
            Assert.Empty(found["results"]!.AsArray());
            var (_, counted) = await thief.Backend.GetAsync($"/backend/classes/Ranking?{byName}&count=1", token_);
            Assert.Equal(0, (int)counted["count"]!);
            var (_, page) = await thief.Backend.GetAsync($"/backend/classes/Ranking/{recordId}", token_);
            // The record itself stays public, so the empty results above come from hiding the name
            // and not from hiding the record.
            Assert.Equal(900, (int)page["score"]!);
            Assert.Equal("hoshi", (string?)page["nickname"]);
        }
        // Sorting by username would reveal how hidden names compare with each other even if no
        // name were shown, so the order is refused outright.
        var (ordered, refusal) = await thief.Backend.GetAsync("/backend/classes/Ranking?order=username");
        Assert.Equal((HttpStatusCode.BadRequest, "E400005"), (ordered, (string?)refusal["code"]));

        // The game's own query, with its session, still finds its record, and reads it whole.
        var (_, mine) = await victim.Backend.GetAsync($"/backend/classes/Ranking?{byName}", token);
        var own = Assert.Single(mine["results"]!.AsArray())!;
        Assert.Equal((uid, 900), ((string?)own["username"], (int)own["score"]!));
        var (_, me) = await victim.Backend.GetAsync($"/backend/users/{userId}", token);
        Assert.Equal(uid, (string?)me["userName"]);
    }

    [SkippableFact]
    public async Task TheServerLogNeverHoldsAUid()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        using var player = Caller.New(fixture);
        var (uid, token, _) = await player.NewPlayerAsync();
        await player.App.BuyAsync("/buyitem", uid, "2");
        await player.App.BuyAsync("/buycharacter", uid, "9999");
        await player.App.ClearStageAsync(uid, "Stage1", "999999");
        await player.App.ClearStageAsync(uid, "NoStage", "1");
        await player.LogInAsync(uid, "wrong");
        await player.Backend.PostAsync("/backend/classes/Ranking", new JsonObject { ["username"] = uid, ["score"] = 0.5 }, token);
        await player.App.GetInfoAsync(Guid.NewGuid().ToString());
        // The log is reached through the concrete fixture type, so a new fixture needs its own arm
        // here or the test throws.
        var log = fixture switch
        {
            SqliteAttackFixture s => s.Log,
            PostgresAttackFixture p => p.Log,
            _ => throw new InvalidOperationException(),
        };
        // Without this, a log that captured nothing would pass the next check.
        Assert.NotEmpty(log.Lines);
        // Ignoring case also catches a uid that was logged in upper case.
        Assert.DoesNotContain(log.Lines, line => line.Contains(uid, StringComparison.OrdinalIgnoreCase));
    }
}

public sealed class IdentityAttackTestsOnSqlite(SqliteAttackFixture fixture) : IdentityAttackTests<SqliteAttackFixture>(fixture);

public sealed class IdentityAttackTestsOnPostgres(PostgresAttackFixture fixture) : IdentityAttackTests<PostgresAttackFixture>(fixture);
