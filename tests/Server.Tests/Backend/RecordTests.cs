/*
 * Exercises the record endpoints over HTTP on the database the fixture type argument supplies, and
 * runs only through derived classes. Tests share the fixture's server, so each makes a class name
 * with NewClass and signs up its own users; exact counts depend on that separation. Writes carry a
 * session token, while the find and count helpers read anonymously, so they also rely on records
 * being publicly readable. As in the account tests, Skip.IfNot must come before any use of the
 * client.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using TempoTower.Server.Backend;

using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Server.Tests.Backend;

/// <summary>Data-class records: who may write them, and how find, order, limit and count answer.</summary>
public abstract class RecordTests<TFixture>(TFixture fixture) : IClassFixture<TFixture>
    where TFixture : BackendServerFixture
{
    private BackendTestClient Client => fixture.Client;

    /// <summary>Each test works in a class of its own, so counts see only its records.</summary>
    private static string NewClass() => "Ranking" + Guid.NewGuid().ToString("N")[..12];

    [SkippableFact]
    public async Task OnlyTheCreatorChangesARecordAndEveryWriteNeedsASession()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        string cls = NewClass();
        var (_, token, userName) = await Client.SignUpAsync();
        var (_, otherToken, _) = await Client.SignUpAsync();
        var (created, record) = await Client.PostAsync($"/backend/classes/{cls}", new JsonObject { ["username"] = userName, ["score"] = 0 }, token);
        Assert.Equal(HttpStatusCode.Created, created);
        string id = (string)record["objectId"]!;
        // Sends only two fields. The later read expects username to be there still, so an update
        // merges into the record instead of replacing it.
        Assert.Equal(HttpStatusCode.OK,
            (await Client.PutAsync($"/backend/classes/{cls}/{id}", new JsonObject { ["score"] = 120, ["nickname"] = "mine" }, token)).Status);

        // A valid session of another user is recognised but not allowed, giving 403. No token and
        // an unknown token both count as no session, giving 401.
        var refusals = new (string? Token, HttpStatusCode Status, string Code)[]
        {
            (otherToken, HttpStatusCode.Forbidden, "E403001"),
            (null, HttpStatusCode.Unauthorized, "E401001"),
            ("not-a-session", HttpStatusCode.Unauthorized, "E401001"),
        };
        foreach (var (who, expectedStatus, code) in refusals)
        {
            var (status, body) = await Client.PutAsync($"/backend/classes/{cls}/{id}", new JsonObject { ["score"] = 999999 }, who);
            Assert.Equal(expectedStatus, status);
            Assert.Equal(code, (string?)body["code"]);
        }
        var (anonymous, noSession) = await Client.PostAsync($"/backend/classes/{cls}", new JsonObject { ["score"] = 999999 });
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous);
        Assert.Equal("E401001", (string?)noSession["code"]);

        // Read without a token, which also shows that a record created without an acl is readable
        // by all.
        var (read, stored) = await Client.GetAsync($"/backend/classes/{cls}/{id}");
        Assert.Equal(HttpStatusCode.OK, read);
        Assert.Equal(120, (int)stored["score"]!);
        Assert.Equal("mine", (string?)stored["nickname"]);
        Assert.Equal(userName, (string?)stored["username"]);
        Assert.NotNull(stored["createDate"]);
        Assert.NotNull(stored["updateDate"]);
        // No acl was sent on creation, so this checks the default: everyone may read, but there is
        // no public write entry.
        Assert.Null(stored["acl"]!["*"]!["write"]);
        // One record in all means the anonymous create stored nothing, and none above 120 means no
        // refused write left its 999999 behind.
        Assert.Equal(1, await Client.CountAsync(cls, "{}"));
        Assert.Equal(0, await Client.CountAsync(cls, "{\"score\": {\"$gt\": 120}}"));

        // With a valid session, an unknown id is reported as not found, not as forbidden.
        var (missing, notFound) = await Client.PutAsync($"/backend/classes/{cls}/NoSuchRecord1", new JsonObject { ["score"] = 1 }, token);
        Assert.Equal(HttpStatusCode.NotFound, missing);
        Assert.Equal("E404001", (string?)notFound["code"]);
    }

    /// <summary>
    /// Rows are fixed before the test has made its class and record, so CLASS and ID in the path
    /// are placeholders filled in at run time. The rows cover class names, field names, values,
    /// filter operators, ordering and paging options; several hold well-formed JSON that is still
    /// not acceptable, such as a repeated key, or 1e400, which is beyond the range of a double.
    /// </summary>
    public static TheoryData<string, string, string?> HostileRequests => new()
    {
        // method, path and query, body
        { "POST", "/backend/classes/Ranking';DROP TABLE backend_records;--", "{\"score\": 1}" },
        { "POST", "/backend/classes/Rank%20ing", "{\"score\": 1}" },
        { "POST", "/backend/classes/backend_records%22%20--", "{\"score\": 1}" },
        { "POST", "/backend/classes/" + new string('A', 65), "{\"score\": 1}" },
        { "POST", "/backend/classes/CLASS", "{\"score) VALUES (1); --\": 1}" },
        { "POST", "/backend/classes/CLASS", "{\"$gt\": 1}" },
        { "POST", "/backend/classes/CLASS", "{\"a.b\": 1}" },
        { "POST", "/backend/classes/CLASS", "{\"objectId\": \"x\"}" },
        { "POST", "/backend/classes/CLASS", "{\"score\": 1e400}" },
        { "POST", "/backend/classes/CLASS", "[\"score\"]" },
        { "POST", "/backend/classes/CLASS", "{\"score\": " },
        { "POST", "/backend/classes/CLASS", "{\"score\": 1, \"score\": 2}" },
        { "PUT", "/backend/classes/CLASS/ID", "{\"createDate\": \"2000-01-01\"}" },
        { "PUT", "/backend/classes/CLASS/ID", "{\"score\\\"= 0 --\": 1}" },
        { "GET", "/backend/classes/CLASS?where={\"score\":{\"$where\":\"1=1\"}}", null },
        { "GET", "/backend/classes/CLASS?where={\"score\":{\"$regex\":\".*\"}}", null },
        { "GET", "/backend/classes/CLASS?where={\"score; DELETE FROM backend_records\":1}", null },
        { "GET", "/backend/classes/CLASS?where={\"name\":{\"$gt\":\"a\"}}", null },
        { "GET", "/backend/classes/CLASS?where={\"name\":{\"$in\":[1]}}", null },
        { "GET", "/backend/classes/CLASS?where={\"name\":[1,2]}", null },
        { "GET", "/backend/classes/CLASS?where={\"name\":null}", null },
        { "GET", "/backend/classes/CLASS?where=[1]", null },
        { "GET", "/backend/classes/CLASS?where={\"score\":{}}", null },
        { "GET", "/backend/classes/CLASS?where={\"score\":1,\"score\":2}", null },
        { "GET", "/backend/classes/CLASS?where=score>0", null },
        { "GET", "/backend/classes/CLASS?order=-score;DROP TABLE backend_records", null },
        { "GET", "/backend/classes/CLASS?order=score%20DESC", null },
        { "GET", "/backend/classes/CLASS?limit=-1", null },
        { "GET", "/backend/classes/CLASS?limit=8;", null },
        { "GET", "/backend/classes/CLASS?limit=100000", null },
        { "GET", "/backend/classes/CLASS?count=yes", null },
        { "GET", "/backend/classes/CLASS?limit=1&limit=2", null },
    };

    [SkippableTheory]
    [MemberData(nameof(HostileRequests))]
    public async Task HostileNamesAndValuesGetE400AndChangeNothing(string method, string path, string? body)
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        string cls = NewClass();
        var (_, token, _) = await Client.SignUpAsync();
        // The record belongs to the same user who sends the hostile request, so a refusal comes
        // from the content of the request and not from missing rights.
        var (_, record) = await Client.PostAsync($"/backend/classes/{cls}", new JsonObject { ["score"] = 7, ["name"] = "keep" }, token);
        string id = (string)record["objectId"]!;

        // Replace is case-sensitive, so objectId in a path would stay intact, and the class name,
        // Ranking plus lower-case hex digits, cannot itself contain ID. The body is sent as
        // written.
        var (status, error) = await Client.SendAsync(new HttpMethod(method), path.Replace("CLASS", cls).Replace("ID", id), body, token);
        // Either status counts as a refusal, but the error code must agree with it: E400 goes with
        // 400 and E404 with 404.
        Assert.True(status is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, $"{status} {error.ToJsonString()}");
        Assert.StartsWith(status == HttpStatusCode.BadRequest ? "E400" : "E404", (string?)error["code"]);
        Assert.NotNull(error["error"]);

        // An empty query finds the whole class, so a record added by the hostile request would
        // make Assert.Single fail.
        JsonArray all = await Client.FindAsync(cls, "");
        JsonObject only = Assert.IsType<JsonObject>(Assert.Single(all));
        Assert.Equal(7, (int)only["score"]!);
        Assert.Equal("keep", (string?)only["name"]);
        // Comparing the exact set of keys shows that no extra field was stored. Sorting them first
        // makes the check independent of the order in the response.
        Assert.Equal(["acl", "createDate", "name", "objectId", "score", "updateDate"], only.Select(p => p.Key).Order(StringComparer.Ordinal));
    }

    [SkippableFact]
    public async Task AnOversizedBodyIsRefusedWithoutBeingStored()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        string cls = NewClass();
        var (_, token, _) = await Client.SignUpAsync();
        // The motto alone is 70,000 bytes. The status is 413, although the code belongs to the
        // E400 group.
        var (status, body) = await Client.PostAsync($"/backend/classes/{cls}", new JsonObject { ["motto"] = new string('x', 70_000) }, token);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal("E400007", (string?)body["code"]);
        Assert.Empty(await Client.FindAsync(cls, ""));
    }

    [SkippableFact]
    public async Task ValuesThatLookLikeSqlAreStoredAndMatchedLiterally()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        string cls = NewClass();
        var (_, token, _) = await Client.SignUpAsync();
        // Pasted into SQL between quotes, this text would turn a comparison into a condition that
        // is always true.
        const string sneaky = "x' OR '1'='1";
        await Client.PostAsync($"/backend/classes/{cls}", new JsonObject { ["name"] = sneaky, ["motto"] = sneaky }, token);
        // The second record gives the checks their force: an always-true filter would return both
        // records, and Assert.Single would fail.
        await Client.PostAsync($"/backend/classes/{cls}", new JsonObject { ["name"] = "plain", ["motto"] = "plain" }, token);

        foreach (string field in new[] { "name", "motto" })
        {
            var where = new JsonObject { [field] = sneaky }.ToJsonString();
            JsonArray hits = await Client.FindAsync(cls, "where=" + Uri.EscapeDataString(where));
            Assert.Equal(sneaky, (string?)Assert.Single(hits)![field]);
            // This text is stored nowhere, so a literal comparison finds nothing, while a filter
            // that had become always true would find two records.
            var miss = new JsonObject { [field] = "' OR 1=1 --" }.ToJsonString();
            Assert.Empty(await Client.FindAsync(cls, "where=" + Uri.EscapeDataString(miss)));
        }
    }

    [SkippableFact]
    public async Task RanksShareTiesAndTheTopListIsOrderedByScore()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        string cls = NewClass();
        var (_, token, _) = await Client.SignUpAsync();
        var ids = new Dictionary<string, string>();
        foreach (var (name, score) in new[] { ("a", 500), ("b", 400), ("c", 400), ("d", 300) })
        {
            // Integer division gives levels 5, 4, 4 and 3, and gold is true for a, b and c but
            // false for d. The filters below count on these values.
            var (_, created) = await Client.PostAsync($"/backend/classes/{cls}",
                new JsonObject { ["name"] = name, ["score"] = score, ["level"] = score / 100, ["gold"] = score >= 400 }, token);
            // Kept so that b and d can be updated by id further down.
            ids[name] = (string)created["objectId"]!;
        }
        // Records whose score is missing or not a number take part in no score comparison.
        await Client.PostAsync($"/backend/classes/{cls}", new JsonObject { ["name"] = "e" }, token);
        await Client.PostAsync($"/backend/classes/{cls}", new JsonObject { ["name"] = "f", ["score"] = "900" }, token);

        // Greater-than counts give the ranks: 500, 400, 400, 300 rank 1, 2, 2, 4.
        foreach (var (score, above) in new[] { (500, 0), (400, 1), (300, 3), (0, 4), (-1000, 4), (1000, 0) })
        {
            // A rank is this count plus one: above 400 there is only 500, so b and c both rank 2,
            // and above 300 there are three, so d ranks 4. Even above -1000 there are only four,
            // because e has no score and f has text.
            Assert.Equal(above, await Client.CountAsync(cls, $"{{\"score\": {{\"$gt\": {score}}}}}"));
        }
        // Equality and order depend on the JSON type: the text "900" matches only f, and level "4"
        // matches nothing although two records have the number 4. $ne also takes records that lack
        // the field or hold another type, so score not 400 gives a, d, e and f, and gold not true
        // gives d, e and f. Several conditions must all hold.
        var counts = new (string Where, long Count)[]
        {
            ("{\"score\": {\"$gt\": 399.5}}", 3),
            ("{\"score\": {\"$gte\": 400}}", 3),
            ("{\"score\": {\"$gte\": 400.5}}", 1),
            ("{\"score\": {\"$lt\": 400}}", 1),
            ("{\"score\": {\"$lte\": 400}}", 3),
            ("{\"score\": {\"$gt\": 300, \"$lt\": 500}}", 2),
            ("{\"score\": 400}", 2),
            ("{\"score\": {\"$ne\": 400}}", 4),
            ("{\"score\": \"900\"}", 1),
            ("{\"score\": {\"$gt\": 300}, \"name\": \"b\"}", 1),
            ("{\"name\": \"e\"}", 1),
            ("{\"level\": 4}", 2),
            ("{\"level\": {\"$gt\": 3}}", 3),
            ("{\"level\": \"4\"}", 0),
            ("{\"gold\": true}", 3),
            ("{\"gold\": {\"$ne\": true}}", 3),
            ("{}", 6),
        };
        foreach (var (where, count) in counts)
        {
            // The filter is the failure message, so a failing row can be told from the others.
            Assert.True(count == await Client.CountAsync(cls, where), where);
        }

        // Highest first; records without a numeric score come last; ties in a stable order.
        JsonArray top = await Client.FindAsync(cls, "order=-score&limit=8");
        string[] names = Names(top);
        // Only the first four are read as numbers, as the last two records have no numeric score.
        Assert.Equal([500, 400, 400, 300], top.Take(4).Select(r => (int)r!["score"]!));
        // The order within a tie is left open, so b with c and e with f are sorted inside their
        // own group before comparing. The groups themselves must stand in the right places, and
        // all six records must be present.
        Assert.Equal(["a", "b", "c", "d", "e", "f"], names.Take(1).Concat(names[1..3].Order()).Append(names[3]).Concat(names[4..].Order()));
        // The order within ties may be any, but it must repeat from one call to the next, and a
        // smaller limit must give the beginning of the same list.
        Assert.Equal(names, Names(await Client.FindAsync(cls, "order=-score&limit=8")));
        Assert.Equal(names[..2], Names(await Client.FindAsync(cls, "order=-score&limit=2")));
        // The filter drops e and f, which have no numeric score, leaving 300, 400, 400 and 500.
        // The lowest is therefore d, followed by either of the tied records.
        string[] lowest = Names(await Client.FindAsync(cls, "where=" + Uri.EscapeDataString("{\"score\":{\"$gt\":0}}") + "&order=score&limit=2"));
        Assert.Equal("d", lowest[0]);
        Assert.Contains(lowest[1], new[] { "b", "c" });
        // Both records have score 400, so the result is decided by name alone, in each direction.
        Assert.Equal(["b", "c"], Names(await Client.FindAsync(cls, "where=" + Uri.EscapeDataString("{\"score\":400}") + "&order=name")));
        Assert.Equal(["c", "b"], Names(await Client.FindAsync(cls, "where=" + Uri.EscapeDataString("{\"score\":400}") + "&order=-name")));
        // A field without an index cannot be sorted by: that sort would read the whole class.
        var (unindexed, refusal) = await Client.GetAsync($"/backend/classes/{cls}?order=-level");
        Assert.Equal((HttpStatusCode.BadRequest, "E400005"), (unindexed, (string?)refusal["code"]));
        // Skip applies after sorting: b and c in name order, less the first, leaves c.
        Assert.Equal(["c"], Names(await Client.FindAsync(cls, "where=" + Uri.EscapeDataString("{\"score\":400}") + "&order=name&skip=1")));

        // Changing scores moves the counts: b climbs to the top, a non-whole score joins in.
        await Client.PutAsync($"/backend/classes/{cls}/{ids["b"]}", new JsonObject { ["score"] = 600 }, token);
        // The scores are now b 600, a 500, c 400 and d 300, so 0, 1 and 2 records lie above 600,
        // 500 and 400. A count that still included b's old score would be wrong here.
        Assert.Equal(0, await Client.CountAsync(cls, "{\"score\": {\"$gt\": 600}}"));
        Assert.Equal(1, await Client.CountAsync(cls, "{\"score\": {\"$gt\": 500}}"));
        Assert.Equal(2, await Client.CountAsync(cls, "{\"score\": {\"$gt\": 400}}"));
        await Client.PutAsync($"/backend/classes/{cls}/{ids["d"]}", new JsonObject { ["score"] = 450.5 }, token);
        // With d at 450.5, three records lie above 400: a, b and d. All four numeric scores are
        // above 0.
        Assert.Equal(3, await Client.CountAsync(cls, "{\"score\": {\"$gt\": 400}}"));
        Assert.Equal(4, await Client.CountAsync(cls, "{\"score\": {\"$gt\": 0}}"));
        // Turning the score into text must take d out of the numeric counts again, leaving a and b
        // above 400.
        await Client.PutAsync($"/backend/classes/{cls}/{ids["d"]}", new JsonObject { ["score"] = "gone" }, token);
        Assert.Equal(2, await Client.CountAsync(cls, "{\"score\": {\"$gt\": 400}}"));
        // The sorted list must follow the same changes as the counts: 600, 500, 400, with d no
        // longer among the numbers.
        Assert.Equal(["b", "a", "c"], Names(await Client.FindAsync(cls, "order=-score&limit=3")));
    }

    [SkippableFact]
    public async Task ConcurrentScoreWritesKeepTheCountsExact()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        string cls = NewClass();
        // Eight users with four records each give 32 records, starting at scores 0, 10, 20 and 30.
        // Both sign-ups and inserts run at once.
        var users = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Client.SignUpAsync()));
        var records = await Task.WhenAll(users.SelectMany(u => Enumerable.Range(0, 4).Select(async i =>
        {
            // Each record is created with its user's token, which is kept with the id because only
            // the creator may update it later.
            var (status, body) = await Client.PostAsync($"/backend/classes/{cls}", new JsonObject { ["score"] = i * 10 }, u.Token);
            Assert.Equal(HttpStatusCode.Created, status);
            return (u.Token, Id: (string)body["objectId"]!);
        })));
        // The fixed seed repeats the same scores in each run, although the order in which the
        // writes reach the server still varies.
        var random = new Random(7);
        // Three updates for each of the 32 records make 96 concurrent writes, with scores from 0
        // to 49 since the upper bound is exclusive. Updates of the same record compete, so its
        // final score cannot be known in advance.
        var updates = records.SelectMany(r => Enumerable.Range(0, 3).Select(_ => (r.Token, r.Id, Score: random.Next(0, 50)))).ToList();
        await Task.WhenAll(updates.Select(async u =>
        {
            var (status, body) = await Client.PutAsync($"/backend/classes/{cls}/{u.Id}", new JsonObject { ["score"] = u.Score }, u.Token);
            // Competing writes must all succeed; a conflict reported to the client fails the test
            // with the response text.
            Assert.True(status == HttpStatusCode.OK, $"{status} {body.ToJsonString()}");
        }));

        // Since the final scores are unknown, the expected counts are worked out from the records
        // as stored once all writes have finished. The limit of 1000 is well above the 32 records.
        JsonArray all = await Client.FindAsync(cls, "limit=1000");
        int[] scores = all.Select(r => (int)r!["score"]!).ToArray();
        Assert.Equal(records.Length, scores.Length);
        // The outer values pin down both ends: all 32 scores lie above -1 and none above 49. The
        // values between would expose a count left too high or too low by competing writes.
        foreach (int x in new[] { -1, 0, 10, 25, 49 })
        {
            Assert.Equal(scores.Count(s => s > x), await Client.CountAsync(cls, $"{{\"score\": {{\"$gt\": {x}}}}}"));
        }
    }

    [SkippableFact]
    public async Task BulkInsertedRecordsAreIndexedAndCountedLikeAnyOther()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        string cls = NewClass();
        RecordStore store = fixture.Services.GetRequiredService<RecordStore>();
        // Calls the store directly, not over HTTP, with an owner that is no signed-up user. The
        // 1200 records take scores 0 to 99, each of them twelve times.
        await store.BulkInsertAsync(cls, "bulkowner", Enumerable.Range(0, 1200).Select(i => new JsonObject
        {
            ["name"] = $"player-{i}",
            ["score"] = i % 100,
        }), 0, CancellationToken.None);

        // Scores 50 to 99 are 50 values with twelve records each, so 600.
        Assert.Equal(600, await Client.CountAsync(cls, "{\"score\": {\"$gt\": 49}}"));
        // The upper bound excludes nothing, so a range with two bounds must give the same count as
        // the one with a single bound.
        Assert.Equal(600, await Client.CountAsync(cls, "{\"score\": {\"$gt\": 49, \"$lt\": 1000}}"));
        // Twelve records share the top score of 99, so the first eight must all have it.
        Assert.All(await Client.FindAsync(cls, "order=-score&limit=8"), r => Assert.Equal(99, (int)r!["score"]!));
        // Finds one bulk record by name: 517 % 100 is 17.
        Assert.Equal(17, (int)Assert.Single(await Client.FindAsync(cls, "where=" + Uri.EscapeDataString("{\"name\":\"player-517\"}")))!["score"]!);

        // An ordinary insert after the bulk one must join the same counts and ordering: 600
        // becomes 601, and 1000 takes the top place.
        var (_, token, _) = await Client.SignUpAsync();
        await Client.PostAsync($"/backend/classes/{cls}", new JsonObject { ["score"] = 1000 }, token);
        Assert.Equal(601, await Client.CountAsync(cls, "{\"score\": {\"$gt\": 49}}"));
        Assert.Equal(1000, (int)(await Client.FindAsync(cls, "order=-score&limit=1"))[0]!["score"]!);
    }

    /// <summary>
    /// Keeps the order of the response, which the ordering checks compare.
    /// </summary>
    private static string[] Names(JsonArray records) => records.Select(r => (string)r!["name"]!).ToArray();
}
