/*
 * Pins down what the app-server client sends and how it treats replies that the real server would
 * seldom give. A StubAppServer, new for each test, records requests and answers with the Status,
 * Text, Body and Delay set on it, so these are set before the client sends. Setup joins a world to
 * the stub and gives the client a state machine, whose variables feed the uploads and receive the
 * treasure. Outcomes are read from env.Events; where no event is expected, the tests wait on the
 * log, the recorded requests or the frame count instead.
 */
using System.Text;
using TempoTower.Game.Online;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using TempoTower.Wire;

namespace TempoTower.Game.Tests.Online;

/// <summary>The client against a stub server that fails, stalls or answers garbage, and what it sends.</summary>
public sealed class AppServerRepliesTests : IDisposable
{
    private readonly StubAppServer _stub = new();

    public void Dispose() => _stub.Dispose();

    private (OnlineWorld Env, SendDataToAppServer Client) Setup()
    {
        var env = new OnlineWorld(_stub.BaseAddress);
        var go = new GameObject("AppServer");
        var client = go.AddComponent<SendDataToAppServer>();
        client.fsm = go.AddComponent<StateMachine>();
        client.timeoutsec = OnlineWorld.PatientTimeoutSeconds;
        return (env, client);
    }

    /// <summary>
    /// Reverses the client's encryption with the world's key and IV, then drops the trailing NUL
    /// padding so that the text can be compared exactly.
    /// </summary>
    private static string Decipher(string field) =>
        Rj256Cipher.Decrypt(OnlineWorld.Key, OnlineWorld.Iv, field).TrimEnd('\0');

    [Fact]
    public void The_fetch_sends_the_device_record_in_one_form_field_with_its_length()
    {
        var (env, client) = Setup();
        using var _ = env;
        // The reply is a JSON string that itself contains JSON, here an empty object, which is
        // enough for the fetch to finish with an event.
        _stub.Text = "\"{}\"";

        client.StartCoroutine("getUserData");
        env.StepUntil(() => env.Events.Count > 0);

        var request = Assert.Single(_stub.Requests);
        Assert.Equal("/getinfo", request.Path);
        Assert.NotNull(request.ContentLength);
        Assert.False(request.Chunked);
        // The comparison is on raw text, so member order and the blanks at the end of some values
        // count too. The uid is empty because no uuid has been stored.
        Assert.Equal(
            """{"uid":"","osinfo":"Linux 6.1 test","cpuinfo":"Test CPU / 8cores","memory":"16000 ","devicename":"tester-pc ","deviceModel":"Model T ","deviceType":"Desktop "}""",
            Decipher(request.Field));
    }

    [Fact]
    public void Purchase_and_upload_records_carry_their_members_in_order()
    {
        var (env, client) = Setup();
        using var _ = env;
        env.World.Prefs.SetString("uuid", "abc");
        env.World.Fsm.Globals.GetFsmInt("USE_KUSURI_NUM").Value = 2;
        env.World.Fsm.Globals.GetFsmInt("USE_WHISTLE_NUM").Value = 5;
        // Only this score is declared; good, miss and all_point are left out to show that they are
        // sent as empty strings.
        client.fsm!.Variables.DeclareString("str_great", "3");
        // One reply serves both calls: the purchase reads it as success and the upload as treasure
        // number 1.
        _stub.Text = "1";

        client.StartCoroutine("buyItem", "2");
        env.StepUntil(() => env.Events.Count > 0);
        client.StartCoroutine("saveStageClearData", "Stage2");
        env.StepUntil(() => env.Events.Count > 1);

        // The purchase's event was awaited before the upload began, so request 0 is the purchase
        // and request 1 the upload.
        Assert.Equal("""{"uid":"abc","item_id":"2","shop_type":"Linux 6.1 test","shop_code":"tester-pc"}""", Decipher(_stub.Requests[0].Field));
        Assert.Equal("""{"uid":"abc","stage_no":"Stage2","fue_num":2,"kusuri_num":5,"great":"3","good":"","miss":"","all_point":""}""",
            Decipher(_stub.Requests[1].Field));
    }

    /// <summary>
    /// The reply must be exactly 1, bare or as a JSON string. It is not trimmed: a newline after
    /// the 1 makes the purchase fail, whereas a treasure number may have spaces around it.
    /// </summary>
    [Theory]
    [InlineData("1", "BUY_SUCCESS")]
    [InlineData("\"1\"", "BUY_SUCCESS")]
    [InlineData("1\n", "BUY_FAILURE")]
    [InlineData("0", "BUY_FAILURE")]
    [InlineData("not enough gold", "BUY_FAILURE")]
    public void A_purchase_succeeds_only_on_a_one(string reply, string outcome)
    {
        var (env, client) = Setup();
        using var _ = env;
        _stub.Text = reply;

        client.StartCoroutine("buyItem", "1");
        env.StepUntil(() => env.Events.Count > 0);
        client.StartCoroutine("buyCharacter", "1005");
        env.StepUntil(() => env.Events.Count > 1);

        Assert.Equal([outcome, outcome], env.Events);
    }

    [Fact]
    public void A_server_error_fails_the_fetch_and_changes_only_the_liveliness()
    {
        var (env, client) = Setup();
        using var _ = env;
        var characters = env.World.Fsm.Globals.GetFsmArray("_CHARACTER_NO");
        // Seeded with a known list and uid, so that data left alone can be told from data that was
        // cleared.
        characters.Values = [1001];
        env.World.Prefs.SetString("uuid", "kept");
        _stub.Status = 500;
        _stub.Text = "boom";

        client.StartCoroutine("getUserData");
        env.StepUntil(() => env.Events.Count > 0);

        Assert.Equal(["CONNECT_ERROR"], env.Events);
        // 0 marks a failed fetch; a successful one for a new player gives 1, and an unreadable
        // reply leaves -1.
        Assert.Equal(0, env.World.Fsm.Globals.GetFsmInt("_NIGIWAI").Value);
        Assert.Equal([1001], characters.IntValues());
        Assert.Equal("kept", env.World.Prefs.GetString("uuid"));
    }

    [Fact]
    public void A_disk_that_refuses_the_flush_still_completes_the_fetch()
    {
        var (env, client) = Setup();
        using var _ = env;
        // This store's flush fails, and it must be in place before the fetch starts because the
        // client saves the uid through it.
        var store = new FailingDiskStore();
        env.World.Prefs = store;
        _stub.Body = GetInfoReply.Encode(new UserData { uid = "server-uid", character_datas = [new() { character_id = 1004 }] });

        client.StartCoroutine("getUserData");
        env.StepUntil(() => env.Events.Count > 0);

        Assert.Equal(["CONNECT_COMPLETE"], env.Events);
        // One flush means the failed write was not tried again during the fetch.
        Assert.Equal(1, store.Flushes);
        Assert.Equal("server-uid", store.GetString("uuid"));      // kept for the store's next flush
        Assert.Equal([1004], env.World.Fsm.Globals.GetFsmArray("_CHARACTER_NO").IntValues());
        Assert.True(env.Log.Contains(LogLevel.Error, "No space left on device"));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:9")]
    [InlineData("localhost:8000")]          // no scheme: read as the scheme "localhost"
    public void An_address_the_client_cannot_speak_to_is_a_failure(string baseAddress)
    {
        using var env = new OnlineWorld(baseAddress);
        var client = new GameObject("AppServer").AddComponent<SendDataToAppServer>();
        client.fsm = client.GameObject.AddComponent<StateMachine>();

        client.StartCoroutine("getUserData");
        env.StepUntil(() => env.Events.Count > 0);
        client.StartCoroutine("saveStageClearData", "Stage1");
        env.StepUntil(() => env.Events.Count > 1);

        // The fetch and the upload each report with their own failure event, and the first failure
        // does not stop the second call from running.
        Assert.Equal(["CONNECT_ERROR", "FAIL_UPLOADED_DATA"], env.Events);
        Assert.Equal(0, env.World.Fsm.Globals.GetFsmInt("_NIGIWAI").Value);
    }

    [Fact]
    public void A_failed_purchase_or_upload_is_announced()
    {
        var (env, client) = Setup();
        using var _ = env;
        // The status alone decides here: no reply text is set, and both calls still end in their
        // failure events.
        _stub.Status = 503;

        client.StartCoroutine("buyCharacter", "1005");
        env.StepUntil(() => env.Events.Count > 0);
        client.StartCoroutine("saveStageClearData", "Stage1");
        env.StepUntil(() => env.Events.Count > 1);

        Assert.Equal(["BUY_FAILURE", "FAIL_UPLOADED_DATA"], env.Events);
    }

    /// <summary>
    /// The replies fail at different depths: no JSON, nothing at all, a JSON string whose content
    /// is broken, and a bare object where a string holding JSON is expected.
    /// </summary>
    [Theory]
    [InlineData("x")]
    [InlineData("")]
    [InlineData("\"{not json\"")]
    [InlineData("{\"uid\":\"a\"}")]
    public void A_garbled_saved_data_reply_announces_nothing_and_stores_nothing(string reply)
    {
        var (env, client) = Setup();
        using var _ = env;
        env.World.Prefs.SetString("uuid", "kept");
        _stub.Text = reply;

        client.StartCoroutine("getUserData");
        // Silence is the expected result, so the wait is for the request to arrive and for enough
        // frames to pass for the client to have handled the reply.
        env.StepUntil(() => _stub.Requests.Count > 0 && env.World.Clock.FrameCount > 40, 5);

        Assert.Empty(env.Events);
        Assert.Equal("kept", env.World.Prefs.GetString("uuid"));
        // Still -1 and not 0: an unreadable reply is not recorded as a failed connection.
        Assert.Equal(-1, env.World.Fsm.Globals.GetFsmInt("_NIGIWAI").Value);
    }

    [Fact]
    public void A_reply_after_the_time_out_is_never_looked_at()
    {
        var (env, client) = Setup();
        using var _ = env;
        client.timeoutsec = 0.5f;                 // ten frames of game time
        _stub.Delay = TimeSpan.FromSeconds(1);
        _stub.Text = "1";

        client.StartCoroutine("buyItem", "2");
        env.StepUntil(() => env.Log.Contains(LogLevel.Debug, "TimeOut"));
        // The stub answers after 1000 ms of real time, so sleeping 1500 ms lets the late reply
        // arrive; the frames after it give the client the chance to apply it, which it must not
        // take.
        Thread.Sleep(1500);
        env.Frames(10);

        Assert.True(env.Log.Contains(LogLevel.Debug, "TimeOut"));
        Assert.Empty(env.Events);
    }

    [Fact]
    public void A_clear_report_given_up_on_is_never_applied_and_the_next_one_is()
    {
        var (env, client) = Setup();
        using var _ = env;
        // Starts at 0, which neither reply contains, so the final 12 can only have come from a
        // reply.
        var treasure = client.fsm!.Variables.DeclareInt("otakara_id", 0);
        client.timeoutsec = 0.5f;                 // ten frames of game time
        _stub.Delay = TimeSpan.FromSeconds(1);
        _stub.Text = "11";

        // As the result board reports it: no routine, the reply applied by the client's frame.
        Assert.True(client.SendStageClear("Stage1") > 0);
        env.StepUntil(() => env.Log.Contains(LogLevel.Debug, "TimeOut"));
        // The second report is answered at once with another number, while the first is still held
        // back by its one-second delay.
        _stub.Delay = TimeSpan.Zero;
        _stub.Text = "12";
        int ticket = client.SendStageClear("Stage1");
        // SendStageClear returns a ticket, and Handled tells when that one report is finished,
        // whatever became of earlier ones.
        env.StepUntil(() => client.Handled(ticket));
        // The first reply comes in late; nothing of it is applied.
        Thread.Sleep(1500);
        env.Frames(10);

        // Two requests reached the stub but there is one event: a report that timed out announces
        // neither success nor failure.
        Assert.Equal(["SUCCESS_UPLOADED_DATA"], env.Events);
        Assert.Equal(12, treasure.Value);
        Assert.Equal(2, _stub.Requests.Count);
    }

    [Fact]
    public void Reports_sent_while_one_is_still_out_each_get_their_own_answer()
    {
        var (env, client) = Setup();
        using var _ = env;
        env.World.Prefs.SetString("uuid", "abc");
        // The delay keeps the first report unanswered while the other two are sent, with no frame
        // stepped in between.
        _stub.Delay = TimeSpan.FromMilliseconds(200);
        _stub.Text = "1";

        var tickets = new[] { client.SendStageClear("Stage1"), client.SendStageClear("Stage2"), client.SendReplay("{}") };
        env.StepUntil(() => tickets.All(client.Handled));

        Assert.Equal(3, tickets.Distinct().Count());
        // Three reports give two events, because a replay upload raises none; its answer is kept
        // in LastReplayReply.
        Assert.Equal(["SUCCESS_UPLOADED_DATA", "SUCCESS_UPLOADED_DATA"], env.Events);
        Assert.Equal("1", client.LastReplayReply);
        // Sorted by path, so the check does not depend on the order in which overlapping requests
        // arrive.
        Assert.Equal(["/setstageclear", "/setstageclear", "/uploadreplay"], _stub.Requests.Select(r => r.Path).Order().ToArray());
    }

    [Theory]
    [InlineData(" 23 ", 23)]
    [InlineData("-4", -4)]
    public void A_treasure_number_is_read_with_spaces_and_sign(string reply, int expected)
    {
        var (env, client) = Setup();
        using var _ = env;
        var treasure = client.fsm!.Variables.DeclareInt("otakara_id", 99);
        // An old picture is put in place first. Reply 23 must replace it with the sprite named 23,
        // and -4, which has no picture, must clear it to null rather than leave the old one
        // showing.
        var picture = client.fsm.Variables.DeclareObject("set_otakara_img", Sprite.Create(new Texture2D("old", 1, 1), new Rect(0, 0, 1, 1), default));
        _stub.Text = reply;

        client.StartCoroutine("saveStageClearData", "Stage2");
        env.StepUntil(() => env.Events.Count > 0);

        Assert.Equal(["SUCCESS_UPLOADED_DATA"], env.Events);
        Assert.Equal(expected, treasure.Value);
        Assert.Equal(expected == 23 ? "23" : null, (picture.Value as Sprite)?.Texture.Name);
    }

    [Fact]
    public void A_treasure_reply_that_is_no_number_changes_nothing()
    {
        var (env, client) = Setup();
        using var _ = env;
        // 99 is a value the reply does not hold, so finding it afterwards shows that the failed
        // parse wrote nothing, not even a 0.
        var treasure = client.fsm!.Variables.DeclareInt("otakara_id", 99);
        _stub.Text = "twelve";

        client.StartCoroutine("saveStageClearData", "Stage2");
        env.StepUntil(() => _stub.Requests.Count > 0 && env.World.Clock.FrameCount > 40, 5);

        Assert.Empty(env.Events);
        Assert.Equal(99, treasure.Value);
    }

    [Theory]
    [InlineData("{\"uid\":\"a\\\\b\"}", "a\\b")]
    [InlineData("{\"uid\":\"\\u3042\\\"q\"}", "あ\"q")]
    [InlineData("{\"uid\":\"plain\"}", "plain")]
    public void The_saved_data_reply_is_read_as_the_json_string_it_is(string innerJson, string uid)
    {
        // Serializing the inner JSON once more builds the doubly encoded body. In the first case
        // the uid is written a\\b in the inner JSON and gains another layer of escapes here;
        // undoing both layers must give a\b.
        var body = Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(innerJson));
        Assert.Equal(uid, SendDataToAppServer.DecodeUserData(body).uid);
    }
}
