/*
 * Sends more requests than one address may make, and requests of kinds the server should refuse
 * outright, then checks the status and error code. Each test speaks through a Caller with an
 * address of its own, because budgets are counted per address and would otherwise carry over
 * between tests. The limits come from AttackSettings, whose budgets refill by one in 600 seconds,
 * so a short test sees only the burst. The subclasses at the end run the tests on SQLite and
 * PostgreSQL.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Server.Tests.Attacks;

/// <summary>Floods from one address: new players, reads, costly queries, and requests other web pages could send.</summary>
public abstract class FloodAttackTests<TFixture>(TFixture fixture) : IClassFixture<TFixture>
    where TFixture : ServerFixture
{
    [SkippableFact]
    public async Task OneAddressGetsOnlyAFewNewPlayersWhileKnownPlayersAndOtherAddressesGoOn()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        using var flooder = Caller.New(fixture);
        using var neighbour = Caller.New(fixture);
        // This call already spends one of the three new players allowed.
        var uid = (await flooder.App.GetInfoAsync("")).uid;
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < AttackSettings.NewPlayerBurst + 2; i++)
            statuses.Add((await flooder.App.PostRecordAsync("/getinfo", new TempoTower.Wire.MakeUserData { uid = "" })).Status);
        // Of the five requests in the loop, two still fit the budget and three are refused.
        Assert.Equal(AttackSettings.NewPlayerBurst - 1, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        // A known uid is answered although the budget for new players is used up, and the
        // neighbour's address has a budget of its own.
        Assert.Equal(uid, (await flooder.App.GetInfoAsync(uid)).uid);
        Assert.NotEqual(uid, (await neighbour.App.GetInfoAsync("")).uid);
    }

    [SkippableFact]
    public async Task ReadsFromOneAddressAreBudgeted()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        using var reader = Caller.New(fixture);
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < AttackSettings.ReadBurst + 5; i++)
            statuses.Add((await reader.Backend.GetAsync("/backend/classes/Ranking?order=-score&limit=8")).Status);
        // 45 requests are sent against a budget of 40, so the last five are refused.
        Assert.Equal(AttackSettings.ReadBurst, statuses.Count(s => s == HttpStatusCode.OK));
        var (refused, body) = await reader.Backend.GetAsync("/backend/classes/Ranking?order=-score&limit=8");
        Assert.Equal((HttpStatusCode.TooManyRequests, "E429002"), (refused, (string?)body["code"]));
    }

    /// <summary>
    /// Each row is one way to make a query expensive: skipping far ahead, sorting by level, sorting
    /// by three keys, or filtering on five fields.
    /// </summary>
    public static TheoryData<string> CostlyQueries => new()
    {
        "skip=100000",
        "skip=1001",
        "order=level",
        "order=-score,nickname,createDate",
        "where=" + Uri.EscapeDataString("{\"a\":1,\"b\":2,\"c\":3,\"d\":4,\"e\":5}"),
    };

    [SkippableTheory]
    [MemberData(nameof(CostlyQueries))]
    public async Task QueriesThatWouldReadTheWholeClassAreRefused(string query)
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        using var reader = Caller.New(fixture);
        var (status, body) = await reader.Backend.GetAsync("/backend/classes/Ranking?" + query);
        // The answer is 400 and not an empty or shortened result, so a client can tell that the
        // query itself was refused.
        Assert.Equal((HttpStatusCode.BadRequest, "E400005"), (status, (string?)body["code"]));
    }

    [SkippableFact]
    public async Task TheNextPageIsAskedForByKey()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        using var player = Caller.New(fixture);
        var (_, token, _) = await player.NewPlayerAsync();
        // Fills the player's record quota of 3 exactly; one more would go over it.
        for (int i = 0; i < AttackSettings.RecordQuota; i++)
            await player.Backend.PostAsync("/backend/classes/Notes", new JsonObject { ["n"] = i }, token);
        // The full list in one request is the reference. It is read from the server and not built
        // from the posts, so other records in the class would do no harm.
        var (_, all) = await player.Backend.GetAsync("/backend/classes/Notes?order=objectId&limit=1000");
        var ids = all["results"]!.AsArray().Select(r => (string)r!["objectId"]!).ToList();
        var paged = new List<string>();
        string? last = null;
        while (true)
        {
            // Asks for ids strictly greater than the last one seen, so no record is repeated. This
            // works only because the results are ordered by the same objectId.
            string where = last is null ? "" : "&where=" + Uri.EscapeDataString(new JsonObject { ["objectId"] = new JsonObject { ["$gt"] = last } }.ToJsonString());
            var (status, page) = await player.Backend.GetAsync("/backend/classes/Notes?order=objectId&limit=2" + where);
            Assert.Equal(HttpStatusCode.OK, status);
            // With three records and a limit of 2, the pages hold 2, 1 and 0 records; the empty
            // page ends the loop.
            var got = page["results"]!.AsArray().Select(r => (string)r!["objectId"]!).ToList();
            if (got.Count == 0)
                break;
            paged.AddRange(got);
            last = got[^1];
        }
        Assert.Equal(ids, paged);
    }

    /// <summary>
    /// The first three are content types that a web page's form can send to another site without a
    /// preflight request. The empty string stands for no Content-Type header.
    /// </summary>
    public static TheoryData<string, string> OtherBodies => new()
    {
        { "/backend/users", "application/x-www-form-urlencoded" },
        { "/backend/login", "text/plain" },
        { "/backend/login", "multipart/form-data; boundary=x" },
        { "/backend/users", "" },
    };

    [SkippableTheory]
    [MemberData(nameof(OtherBodies))]
    public async Task OnlyJsonBodiesAreRead(string path, string contentType)
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        using var page = Caller.New(fixture);
        // The body is valid JSON, so only the content type can cause the refusal. ByteArrayContent
        // sets no type by itself, which the row without one relies on.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes($"{{\"userName\":\"{Guid.NewGuid()}\",\"password\":\"x\"}}"));
        if (contentType.Length > 0)
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        // Goes through the app client because its PostAsync sends the given content with its own
        // headers.
        var (status, body) = await page.App.PostAsync(path, content);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, status);
        Assert.Contains("E415001", body);
    }
}

/// <summary>
/// xUnit does not run an abstract class, so each database needs a concrete one. Its fixture is
/// created once and shared by the tests in the class.
/// </summary>
public sealed class FloodAttackTestsOnSqlite(SqliteAttackFixture fixture) : FloodAttackTests<SqliteAttackFixture>(fixture);

public sealed class FloodAttackTestsOnPostgres(PostgresAttackFixture fixture) : FloodAttackTests<PostgresAttackFixture>(fixture);
