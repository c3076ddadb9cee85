/*
 * Sends real HTTP requests to the app server, then checks both the reply and what was left in the
 * database. Tests that shop or clear stages begin with a new player from GetInfoAsync, so gold,
 * items and treasures start from a known state whatever ran before. Later requests carry that uid,
 * and StorageProbe then reads the gold directly or compares a fingerprint taken before a refused
 * request with one taken after it. A subclass supplies the fixture, and with it the database.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using TempoTower.Server.AppServer;
using TempoTower.Server.Tests.Infrastructure;
using TempoTower.Wire;

namespace TempoTower.Server.Tests;

/// <summary>The app server's behaviour over HTTP, run once per database (see the subclasses).</summary>
public abstract partial class AppServerTests
{
    /// <summary>
    /// Holds the server, its client and the database under test. Nothing here resets or disposes
    /// it, so a test must not count on an empty database.
    /// </summary>
    private readonly ServerFixture _fixture;

    protected AppServerTests(ServerFixture fixture) => _fixture = fixture;

    /// <summary>
    /// Looked up on each use rather than stored in the constructor, so the client is first touched
    /// after a test's skip check.
    /// </summary>
    private AppServerClient Client => _fixture.Client;

    [SkippableFact]
    public async Task GetInfoCreatesAPlayerForAnEmptyOrUnknownUidAndAnswersAKnownOne()
    {
        // Has to come first: it ends the test as skipped when the database is not available.
        // SkippableFact turns that into a skip, where a plain Fact would report a failure.
        Skip.IfNot(_fixture.Available, PostgresTestDatabase.SkipReason);
        var created = await Client.GetInfoAsync("");
        Assert.Matches(GuidText(), created.uid);
        Assert.Equal(ShopCatalog.StartingVillagers, created.character_datas.Select(c => c.character_id));
        Assert.All(created.character_datas, c => Assert.Equal(created.uid, c.uid));
        Assert.Empty(created.item_datas);
        Assert.Empty(created.collection_datas);
        Assert.Empty(created.score_datas);
        // Gold is checked in the database and again in the reply, because either could be wrong
        // while the other is right.
        Assert.Equal(ShopCatalog.StartingGold, await StorageProbe.GoldAsync(_fixture.Database, created.uid));
        // The reply tells the game the gold, for its menus' header.
        Assert.Equal(ShopCatalog.StartingGold, created.gold);

        // The purchase makes this player differ from a new one, so the next GetInfoAsync has to
        // return stored data: item 2, one held.
        await Client.BuyAsync("/buyitem", created.uid, "2");
        var known = await Client.GetInfoAsync(created.uid);
        Assert.Equal(created.uid, known.uid);
        Assert.Equal(ShopCatalog.StartingVillagers, known.character_datas.Select(c => c.character_id));
        Assert.Equal((2, 1), (known.item_datas.Single().item_id, known.item_datas.Single().num));

        // An identifier the server never handed out is not adopted.
        var stranger = await Client.GetInfoAsync("0f8fad5b-d9cb-469f-a165-70867728950e");
        // The reply must carry a third uid, neither the one sent nor the first player's.
        Assert.NotEqual("0f8fad5b-d9cb-469f-a165-70867728950e", stranger.uid);
        Assert.NotEqual(created.uid, stranger.uid);
    }

    [SkippableFact]
    public async Task PurchasesTakeTheGoldOnlyWhenItCoversThePrice()
    {
        Skip.IfNot(_fixture.Available, PostgresTestDatabase.SkipReason);
        var uid = (await Client.GetInfoAsync()).uid; // 500 gold
        Assert.Equal("1", await Client.BuyAsync("/buycharacter", uid, "1031")); // 300
        // The first purchase leaves 500 - 300 = 200, which does not cover another 300. The refusal
        // must leave both the 200 gold and the villager list as they were.
        Assert.Equal("not enough gold", await Client.BuyAsync("/buycharacter", uid, "1030")); // 300 more
        Assert.Equal(200, await StorageProbe.GoldAsync(_fixture.Database, uid));

        var data = await Client.GetInfoAsync(uid);
        Assert.Equal(200, data.gold);
        Assert.Contains(data.character_datas, c => c.character_id == 1031);
        Assert.DoesNotContain(data.character_datas, c => c.character_id == 1030);

        // Only 200 gold is left against a price of 300, yet the answer is "already owned", so
        // ownership is decided before gold.
        Assert.Equal("already owned", await Client.BuyAsync("/buycharacter", uid, "1031"));
        Assert.Equal("1", await Client.BuyAsync("/buyitem", uid, "3"));
        // Item 3 costs 50, so 200 becomes 150; the two refusals took nothing.
        Assert.Equal(150, await StorageProbe.GoldAsync(_fixture.Database, uid));
    }

    /// <summary>
    /// Product ids are matched as exact text and per path. "01" and " 1005" would parse as numbers
    /// but are refused, 1005 is a villager and so not an item, and 2 is an item and so not a
    /// villager.
    /// </summary>
    [SkippableTheory]
    [InlineData("/buyitem", "4")]
    [InlineData("/buyitem", "01")]
    [InlineData("/buyitem", "1005")]
    [InlineData("/buycharacter", "1004")]
    [InlineData("/buycharacter", "1032")]
    [InlineData("/buycharacter", "2")]
    [InlineData("/buycharacter", " 1005")]
    public async Task UnknownProductsAreRefusedWithoutCharging(string path, string itemId)
    {
        Skip.IfNot(_fixture.Available, PostgresTestDatabase.SkipReason);
        var uid = (await Client.GetInfoAsync()).uid;
        // Taken after the player is created, since creating one changes the database too.
        var before = await StorageProbe.FingerprintAsync(_fixture.Database);
        Assert.Equal("unknown item", await Client.BuyAsync(path, uid, itemId));
        // The product here is one the path does sell, so only the player can be the cause of the
        // refusal.
        Assert.Equal("unknown player", await Client.BuyAsync(path, "no-such-player", path == "/buyitem" ? "2" : "1005"));
        Assert.Equal(before, await StorageProbe.FingerprintAsync(_fixture.Database));
    }

    [SkippableFact]
    public async Task TheCatIsBoughtOnce()
    {
        Skip.IfNot(_fixture.Available, PostgresTestDatabase.SkipReason);
        var uid = (await Client.GetInfoAsync()).uid;
        // A clear pays 100, which turns 500 into 600. The cat costs 500, so the second attempt is
        // made with 100 in hand.
        await Client.ClearStageAsync(uid, "Stage1", "10"); // 600 gold
        Assert.Equal("1", await Client.BuyAsync("/buyitem", uid, "1"));
        Assert.Equal("already owned", await Client.BuyAsync("/buyitem", uid, "1"));
        Assert.Equal(100, await StorageProbe.GoldAsync(_fixture.Database, uid));
    }

    [SkippableFact]
    public async Task FiftyParallelPurchasesWithGoldForTenGiveExactlyTen()
    {
        Skip.IfNot(_fixture.Available, PostgresTestDatabase.SkipReason);
        var uid = (await Client.GetInfoAsync()).uid; // 500 gold, whistles cost 50
        // WhenAll starts all 50 requests before any reply is awaited, so they compete for the same
        // gold. Exactly 500 / 50 = 10 may succeed; a balance read and written back in separate
        // steps could sell more.
        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Client.BuyAsync("/buyitem", uid, "2")));

        Assert.Equal(10, replies.Count(r => r == "1"));
        Assert.All(replies.Where(r => r != "1"), r => Assert.Equal("not enough gold", r));
        Assert.Equal(0, await StorageProbe.GoldAsync(_fixture.Database, uid));
        // The stock is checked as well as the gold, because a lost update could charge ten times
        // and still count fewer whistles.
        Assert.Equal(10, (await Client.GetInfoAsync(uid)).item_datas.Single(i => i.item_id == 2).num);
    }

    [SkippableFact]
    public async Task ParallelPurchasesOfOneVillagerBuyItOnce()
    {
        Skip.IfNot(_fixture.Available, PostgresTestDatabase.SkipReason);
        var uid = (await Client.GetInfoAsync()).uid;
        // The 500 gold would pay for five villagers at 100 each, so it cannot be what stops the
        // second purchase. Only the ownership rule can, even when the requests overlap.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Client.BuyAsync("/buycharacter", uid, "1005")));
        Assert.Equal(1, replies.Count(r => r == "1"));
        Assert.All(replies.Where(r => r != "1"), r => Assert.Equal("already owned", r));
        Assert.Equal(ShopCatalog.StartingGold - 100, await StorageProbe.GoldAsync(_fixture.Database, uid));
        Assert.Single((await Client.GetInfoAsync(uid)).character_datas, c => c.character_id == 1005);
    }

    [SkippableFact]
    public async Task StageClearKeepsTheBestScoreAndAwardsEachTreasureOnce()
    {
        Skip.IfNot(_fixture.Available, PostgresTestDatabase.SkipReason);
        var uid = (await Client.GetInfoAsync()).uid;
        StageTable.TryGetTreasures("Stage2", out var table);
        var awarded = new List<int>();
        foreach (var score in new[] { "22000", "9000", " 25000 " })
        {
            // The scores run 22000, lower, higher: 9000 must not replace the best and 25000 must.
            // The spaces around 25000 have to be accepted. These clears follow each other without
            // a pause, so the fixture must not enforce a waiting time between clears.
            var (status, body) = await Client.ClearStageAsync(uid, "Stage2", score);
            Assert.Equal(HttpStatusCode.OK, status);
            // An accepted clear answers with the treasure's item id as plain text.
            awarded.Add(int.Parse(body));
        }
        // The free stage shares the stage's treasures.
        for (int i = awarded.Count; i < table.Count; i++)
            awarded.Add(int.Parse((await Client.ClearStageAsync(uid, "Stage2_Free", "1")).Body));
        // Three treasures came from Stage2 and the rest from Stage2_Free. Sorting both sides makes
        // the order of award irrelevant, and equal lists mean that none was missed or given twice.
        Assert.Equal(table.Order(), awarded.Order());

        // With every treasure collected the clear still answers one, but the collection stays whole.
        var extra = int.Parse((await Client.ClearStageAsync(uid, "Stage2", "5")).Body);
        Assert.Contains(extra, table);

        var data = await Client.GetInfoAsync(uid);
        Assert.Equal(table.Order(), data.collection_datas.Select(c => c.item_id).Order());
        // The free stage shares the treasures but keeps a best score of its own. The last clear,
        // with 5, leaves the 25000 in place.
        Assert.Equal([("Stage2", 25000), ("Stage2_Free", 1)], data.score_datas.Select(s => (s.stage_no, s.score)).Order());
        // It took table.Count clears to fill the collection and one more followed. That one pays
        // ClearGold too, although it brought no new treasure.
        Assert.Equal(ShopCatalog.StartingGold + (table.Count + 1) * StageTable.ClearGold, await StorageProbe.GoldAsync(_fixture.Database, uid));
    }

    [SkippableFact]
    public async Task ItemsAreSpentWhenUsedAndAClearDoesNotTakeThemAgain()
    {
        Skip.IfNot(_fixture.Available, PostgresTestDatabase.SkipReason);
        var uid = (await Client.GetInfoAsync()).uid;
        // Five purchases at 50 take 250 of the 500 gold, so each can be paid for. They leave three
        // whistles and two medicines.
        foreach (var item in new[] { "2", "2", "2", "3", "3" })
            Assert.Equal("1", await Client.BuyAsync("/buyitem", uid, item));
        // The reply is the stock left after the use: one of two medicines here, two of three
        // whistles on the next line.
        Assert.Equal((HttpStatusCode.OK, "1"), await Client.UseItemAsync(uid, "3", 1));
        Assert.Equal((HttpStatusCode.OK, "2"), await Client.UseItemAsync(uid, "2", 1));
        // More than is held empties the stock, never below zero.
        Assert.Equal((HttpStatusCode.OK, "0"), await Client.UseItemAsync(uid, "3", 5));
        // fue_num counts medicine (item 3) and kusuri_num whistles (item 2): already spent above.
        Assert.Equal(HttpStatusCode.OK, (await Client.ClearStageAsync(uid, "Tutorial", "100", medicineUsed: 2, whistlesUsed: 1)).Status);
        // The clear reported two medicines and one whistle, yet the stock still reads 0 and 2. An
        // emptied item keeps its entry with a count of 0, so looking up item 3 succeeds.
        var items = (await Client.GetInfoAsync(uid)).item_datas.ToDictionary(i => i.item_id, i => i.num);
        Assert.Equal(2, items[2]);
        Assert.Equal(0, items[3]);
    }

    /// <summary>
    /// The counts 0 and 11 sit just outside the accepted range of 1 to 10. As in the shop, the item
    /// id is compared as exact text, so " 3" is unknown.
    /// </summary>
    [SkippableTheory]
    [InlineData("1", 1, "unknown item")] // the cat is kept, never used up
    [InlineData("4", 1, "unknown item")]
    [InlineData(" 3", 1, "unknown item")]
    [InlineData("3", 0, "count must be 1 to 10")]
    [InlineData("3", -2, "count must be 1 to 10")]
    [InlineData("3", 11, "count must be 1 to 10")]
    public async Task ItemUseRefusesWhatIsNotASpendableItemOrCount(string item, int num, string reason)
    {
        Skip.IfNot(_fixture.Available, PostgresTestDatabase.SkipReason);
        var uid = (await Client.GetInfoAsync()).uid;
        // One medicine is in stock, so a refused count cannot be put down to an empty one. The
        // purchase comes before the fingerprint because it changes the database.
        Assert.Equal("1", await Client.BuyAsync("/buyitem", uid, "3"));
        var before = await StorageProbe.FingerprintAsync(_fixture.Database);
        Assert.Equal((HttpStatusCode.BadRequest, reason), await Client.UseItemAsync(uid, item, num));
        Assert.Equal((HttpStatusCode.BadRequest, "unknown player"), await Client.UseItemAsync("nobody", "3", 1));
        // An empty uid creates a player on "/getinfo", but here it must be refused.
        Assert.Equal((HttpStatusCode.BadRequest, "unknown player"), await Client.UseItemAsync("", "3", 1));
        Assert.Equal(before, await StorageProbe.FingerprintAsync(_fixture.Database));
    }

    /// <summary>
    /// Each row breaks one argument. Stage names are case-sensitive, and 99999999999 is above the
    /// int maximum of 2147483647, so an overflow gets the same answer as text.
    /// </summary>
    [SkippableTheory]
    [InlineData("Stage6", "100", 0, "unknown stage")]
    [InlineData("stage1", "100", 0, "unknown stage")]
    [InlineData("Stage1", "lots", 0, "score is not a number")]
    [InlineData("Stage1", "", 0, "score is not a number")]
    [InlineData("Stage1", "99999999999", 0, "score is not a number")]
    [InlineData("Stage1", "100", -1, "item counts must not be negative")]
    public async Task StageClearRefusesWhatItCannotRecord(string stage, string score, int used, string reason)
    {
        Skip.IfNot(_fixture.Available, PostgresTestDatabase.SkipReason);
        var uid = (await Client.GetInfoAsync()).uid;
        var before = await StorageProbe.FingerprintAsync(_fixture.Database);
        Assert.Equal((HttpStatusCode.BadRequest, reason), await Client.ClearStageAsync(uid, stage, score, medicineUsed: used));
        Assert.Equal((HttpStatusCode.BadRequest, "unknown player"), await Client.ClearStageAsync("nobody", "Stage1", "100"));
        Assert.Equal(before, await StorageProbe.FingerprintAsync(_fixture.Database));
    }

    public static TheoryData<string, string> BadRequests()
    {
        // Uses the test settings' key and IV, so rows enciphered with it can be deciphered and
        // must be refused for what they contain.
        var cipher = new Rj256Cipher(TestSettings.CipherKey, TestSettings.CipherIV);
        string Form(string value) => "encrypt_data=" + Uri.EscapeDataString(value);
        // A well-formed "/getinfo" record. The rows that use it spoil something else: the field
        // sent twice, no cipher, swapped key and IV, or the wrong path.
        var getInfo = WireJson.Serialize(new MakeUserData { osinfo = "Linux" });
        // Together the rows cover each stage of unpacking: form field, base64, cipher, JSON and
        // the fields that the path expects. A row that fails at one stage says nothing about the
        // later ones, so a new check needs a row of its own.
        return new TheoryData<string, string>
        {
            { "/getinfo", "" },
            { "/getinfo", "other=1" },
            { "/getinfo", Form(cipher.Encrypt(getInfo)) + "&" + Form(cipher.Encrypt(getInfo)) },
            { "/getinfo", Form("not base64 at all!") },
            { "/getinfo", Form(Convert.ToBase64String(new byte[33])) },
            { "/getinfo", Form(cipher.Encrypt("this is not json")) },
            { "/getinfo", Form(cipher.Encrypt("")) },
            { "/getinfo", Form(Convert.ToBase64String(Encoding.UTF8.GetBytes(getInfo.PadRight(64)))) }, // not enciphered
            { "/getinfo", Form(new Rj256Cipher(TestSettings.CipherIV, TestSettings.CipherKey).Encrypt(getInfo)) }, // another key
            { "/getinfo", Form(cipher.Encrypt("{\"osinfo\":\"Linux\"}")) }, // no uid
            { "/getinfo", Form(cipher.Encrypt(WireJson.Serialize(new ShopInfoData { item_id = "2" }))) },
            { "/buyitem", Form(cipher.Encrypt(getInfo)) },
            { "/buycharacter", Form(cipher.Encrypt(WireJson.Serialize(new StageClearData { stage_no = "Stage1", all_point = "1" }))) },
            { "/setstageclear", Form(cipher.Encrypt(WireJson.Serialize(new ShopInfoData { item_id = "2" }))) },
            { "/setstageclear", Form(cipher.Encrypt("{\"uid\":\"\",\"stage_no\":\"Stage1\",\"fue_num\":\"1\",\"all_point\":\"1\"}")) },
            { "/getinfo", Form(cipher.Encrypt(WireJson.Serialize(new MakeUserData { osinfo = new string('x', 70_000) }))) },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(BadRequests))]
    public async Task BadRequestsGet400WithAShortReasonAndChangeNothing(string path, string form)
    {
        Skip.IfNot(_fixture.Available, PostgresTestDatabase.SkipReason);
        // No player is made first, so the comparison also catches a "/getinfo" that is refused but
        // still creates one.
        var before = await StorageProbe.FingerprintAsync(_fixture.Database);
        var (status, body) = await Client.PostAsync(path, new StringContent(form, Encoding.ASCII, "application/x-www-form-urlencoded"));
        // The row with the 70,000-character osinfo is over the size limit and gets 413 instead of
        // 400. The form is plain ASCII, so its Length equals its size in bytes.
        Assert.Equal(form.Length > EncryptedFormReader.MaxBodyBytes ? HttpStatusCode.RequestEntityTooLarge : HttpStatusCode.BadRequest, status);
        Assert.InRange(body.Length, 1, 60);
        Assert.DoesNotContain("Exception", body);
        Assert.Equal(before, await StorageProbe.FingerprintAsync(_fixture.Database));
    }

    [SkippableFact]
    public async Task ABodyThatIsNotAFormIsRefused()
    {
        Skip.IfNot(_fixture.Available, PostgresTestDatabase.SkipReason);
        // The enciphered value itself is good; only the JSON wrapping and the content type are
        // wrong.
        var json = Client.Encipher(new MakeUserData());
        var (status, _) = await Client.PostAsync("/getinfo", new StringContent("{\"encrypt_data\":\"" + json + "\"}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, status);

        // Streamed without a length, past the limit.
        var big = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes("encrypt_data=" + new string('A', 70_000))));
        big.Headers.ContentType = new("application/x-www-form-urlencoded");
        // Without a length and with chunked transfer, the headers do not tell the size. The server
        // has to count the bytes as they arrive: 13 for "encrypt_data=" plus 70,000.
        big.Headers.ContentLength = null;
        using var request = new HttpRequestMessage(HttpMethod.Post, "/getinfo") { Content = big };
        request.Headers.TransferEncodingChunked = true;
        using var response = await Client.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal("body too large", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The regex source generator supplies the method body, which is why both the method and the
    /// class are partial. Upper-case hex digits do not match.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex GuidText();
}
