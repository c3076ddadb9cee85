/*
 * Pins the JSON that the game and the server exchange, as exact text where the form matters.
 * Requests go through WireJson, which writes them compactly and refuses JSON of another shape. The
 * reply to the game's info request is a JSON string that itself contains a record's JSON, and
 * GetInfoReply reads it more leniently, with a fallback for bodies whose escaping is not valid
 * JSON.
 */
using System.Text;
using System.Text.Json;
using TempoTower.Wire;

namespace TempoTower.Wire.Tests;

public class WireRecordTests
{
    [Fact]
    public void RequestsAreWrittenCompactInWireOrder()
    {
        // The whole text is compared, so member order and types count: fue_num is a bare number,
        // while great is a quoted one.
        var clear = new StageClearData { uid = "u", stage_no = "Stage1", fue_num = 2, kusuri_num = 1, great = "3", good = "4", miss = "5", all_point = "22000" };
        Assert.Equal(
            "{\"uid\":\"u\",\"stage_no\":\"Stage1\",\"fue_num\":2,\"kusuri_num\":1,\"great\":\"3\",\"good\":\"4\",\"miss\":\"5\",\"all_point\":\"22000\"}",
            WireJson.Serialize(clear));
        // The uid left unset is written as an empty string, the kana stand unescaped, and trailing
        // spaces are kept.
        Assert.Equal(
            "{\"uid\":\"\",\"osinfo\":\"Linux\",\"cpuinfo\":\"x / 4cores\",\"memory\":\"8000 \",\"devicename\":\"ななし \",\"deviceModel\":\"m \",\"deviceType\":\"Desktop \"}",
            WireJson.Serialize(new MakeUserData { osinfo = "Linux", cpuinfo = "x / 4cores", memory = "8000 ", devicename = "ななし ", deviceModel = "m ", deviceType = "Desktop " }));
        Assert.Equal("{\"uid\":\"u\",\"item_id\":\"1005\",\"shop_type\":\"Linux\",\"shop_code\":\"pc\"}",
            WireJson.Serialize(new ShopInfoData { uid = "u", item_id = "1005", shop_type = "Linux", shop_code = "pc" }));
    }

    [Theory]
    [InlineData("{\"uid\":\"u\",\"item_id\":\"1\",\"shop_type\":\"\",\"shop_code\":\"\"}")] // a purchase sent as a fetch
    [InlineData("{\"osinfo\":\"Linux\"}")] // no uid
    [InlineData("{\"uid\":5}")] // wrong type
    public void RequestsRefuseJsonOfAnotherShape(string json)
    {
        Assert.ThrowsAny<JsonException>(() => WireJson.Deserialize<MakeUserData>(json));
    }

    [Fact]
    public void GetInfoReplyRoundTripsTheWayTheGameReadsIt()
    {
        // Every list has one entry with its own id, so a list that was lost or swapped would
        // change the text compared below.
        var data = new UserData
        {
            uid = "0f8fad5b-d9cb-469f-a165-70867728950e",
            item_datas = [new ItemData { id = 1, uid = "x", num = 3, item_id = 2 }],
            character_datas = [new CharacterData { id = 2, uid = "x", character_id = 1005 }],
            collection_datas = [new CollectionData { id = 3, uid = "x", item_id = 11 }],
            score_datas = [new ScoreData { id = 4, uid = "x", stage_no = "Stage1", score = 22000 }],
        };
        var body = GetInfoReply.Encode(data);
        var text = Encoding.UTF8.GetString(body);
        // The inner quotes appear in the body with a backslash before them, because the record is
        // wrapped in an outer string.
        Assert.StartsWith("\"{\\\"uid\\\":\\\"0f8fad5b", text);
        Assert.EndsWith("}]}\"", text);
        // The body is itself a JSON string whose content is the record.
        Assert.Equal(WireJson.Serialize(data), JsonSerializer.Deserialize<string>(body));

        var back = GetInfoReply.Decode(body);
        // Comparing the serialized text covers the nested lists entry by entry, whatever equality
        // the types themselves have.
        Assert.Equal(WireJson.Serialize(data), WireJson.Serialize(back));
    }

    [Fact]
    public void GetInfoReplyReadsLeniently()
    {
        // An unknown member is skipped and a missing list becomes an empty one, so a reader need
        // not check the lists for null.
        var back = GetInfoReply.Decode(Encoding.UTF8.GetBytes("\"{\\\"extra\\\":1,\\\"uid\\\":\\\"a\\\"}\""));
        Assert.Equal("a", back.uid);
        Assert.Empty(back.item_datas);
        // A single quote mark cannot be both the opening and the closing one, and it gives a
        // FormatException, unlike the unreadable bodies further down.
        Assert.Throws<FormatException>(() => GetInfoReply.Decode("\""u8));
    }

    // Bodies from a server that escapes only the quotes, as the game's first servers did: the
    // reply is still read, by dropping the quote at each end and every backslash.
    public static TheoryData<byte[], string, string> QuoteOnlyBodies() => new()
    {
        { Encoding.UTF8.GetBytes("\"{\\\"uid\\\":\\\"a\\\",\n\t\\\"score_datas\\\":[{\\\"stage_no\\\":\\\"Stage1\\\",\\\"score\\\":5}]}\""), "a", "Stage1" },
        { Encoding.UTF8.GetBytes("\"{\\\"uid\\\":\\\"b\\\",\\\"score_datas\\\":[{\\\"stage_no\\\":\\\"Stage\\1\\\",\\\"score\\\":5}]}\""), "b", "Stage1" },
        { [.. "\"{\\\"uid\\\":\\\"c"u8, 0xFF, .. "\\\",\\\"score_datas\\\":[{\\\"stage_no\\\":\\\"Stage2\\\",\\\"score\\\":5}]}\""u8], "c\uFFFD", "Stage2" },
    };

    /// <summary>
    /// The rows break the JSON string in three ways: a raw line break and tab, a backslash before a
    /// digit, and a byte that is not UTF-8. Dropping the backslash turns Stage\1 into Stage1, and
    /// the bad byte is read as U+FFFD.
    /// </summary>
    [Theory]
    [MemberData(nameof(QuoteOnlyBodies))]
    public void GetInfoReplyFromAServerThatEscapesOnlyTheQuotesIsStillRead(byte[] body, string uid, string stage)
    {
        var back = GetInfoReply.Decode(body);
        Assert.Equal(uid, back.uid);
        Assert.Equal(stage, Assert.Single(back.score_datas).stage_no);
    }

    /// <summary>
    /// The rows are a string whose content is not JSON, a record cut off after a colon, and an
    /// object with no string around it.
    /// </summary>
    [Theory]
    [InlineData("\"not json at all\"")]
    [InlineData("\"{\\\"uid\\\":\"")]
    [InlineData("{}")]
    public void GetInfoReplyThatNoRuleReadsIsAnError(string body) =>
        Assert.ThrowsAny<JsonException>(() => GetInfoReply.Decode(Encoding.UTF8.GetBytes(body)));

    /// <summary>
    /// Such text is escaped once in the record and again in the outer string. Proper JSON reading
    /// has to win over the fallback here, since dropping every backslash would turn a\b into ab.
    /// </summary>
    [Theory]
    [InlineData("a\\b")]
    [InlineData("line\nbreak")]
    [InlineData("quote \" and \u3042")]
    public void GetInfoReplyCarriesTextThatNeedsAnEscape(string uid)
    {
        var body = GetInfoReply.Encode(new UserData { uid = uid });
        Assert.Equal(uid, GetInfoReply.Decode(body).uid);
    }
}
