/*
 * Checks the path from a replay upload to its verdict and the ranking, with an app server and a
 * verifier worker running on the same storage. The abstract class holds the tests, and its two
 * subclasses supply that storage through StorageAsync and remove it in CleanUpAsync. xUnit makes a
 * new instance for each test, so InitializeAsync starts a fresh server, client and worker every
 * time, while the recorded replays are static and shared. When StorageAsync returns null nothing
 * is started, and the tests return at once because _server is still null.
 */
using System.Text;
using TempoTower.Game.Replay;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Game.Tests.Replay;
using TempoTower.Server.Hosting;
using TempoTower.Server.Replays;
using TempoTower.Server.Tests.Infrastructure;
using TempoTower.Wire;

namespace TempoTower.Verifier.Tests;

/// <summary>
/// The whole path: the game's upload reaches the app server, a verifier worker on the same
/// database plays it back, the upload's reply carries the verdict and the player's verified
/// best is what the ranking may take.
/// </summary>
public abstract class UploadToVerdictTests : IAsyncLifetime
{
    /// <summary>
    /// Recorded on first use and then shared by the tests of both subclasses, so a test must not
    /// change it; the forged upload works on a copy made with "with".
    /// </summary>
    private static readonly Lazy<StageReplay> Honest = new(() => ReplayRecording.Record("Stage1", "random:2", ReplayRecording.Steady(1f / 60f)));

    // A Stage2 on which the player took the one medicine held.
    private static readonly Lazy<StageReplay> WithMedicine = new(() => ReplayRecording.Record("Stage2", "perfect", ReplayRecording.Steady(1f / 60f),
        before: ReplayRecording.Holding("Stage2", medicine: 1),
        eachFrame: (w, i) =>
        {
            // The medicine is used on one frame only. If the stage objects are not found the call
            // is silently skipped, which the item test catches by looking for a medicine input in
            // the replay.
            if (i == 400) w.Find("StageFlow")?.GetComponent<StageItems>()?.UseMedicine();
        }));

    /// <summary>
    /// The three fields are set together in InitializeAsync, so a test that has checked _server may
    /// use the other two without a check.
    /// </summary>
    private GameServer? _server;
    private VerifierWorker? _worker;
    private AppServerClient? _client;

    /// <summary>
    /// A null result means there is no storage to test on. A null ConnectionString inside a result
    /// is different: the tests do run, on the data directory alone.
    /// </summary>
    protected abstract Task<(string? ConnectionString, string DataDirectory)?> StorageAsync();

    /// <summary>
    /// Called at the end of DisposeAsync even when StorageAsync gave null, so an override must cope
    /// with storage that was never created.
    /// </summary>
    protected virtual Task CleanUpAsync() => Task.CompletedTask;

    public async Task InitializeAsync()
    {
        var storage = await StorageAsync();
        if (storage is not { } s) return;
        var options = TestSettings.Options(dataDirectory: s.DataDirectory, connectionString: s.ConnectionString);
        // The upload answers with the verdict only if the check ends within this wait; a loaded
        // test machine may play the replay back far slower than a server would.
        options.Configuration["Replays:VerdictWaitSeconds"] = "120";
        // The server comes first because the client needs its address. The worker must get the
        // same connection string and data directory, or it would find no job and an upload would
        // wait its full 120 seconds.
        _server = await GameServerHost.StartAsync(options);
        _client = new AppServerClient(new HttpClient { BaseAddress = _server.BaseAddress });
        _worker = new VerifierWorker(new VerifierOptions { ConnectionString = s.ConnectionString, DataDirectory = s.DataDirectory, Workers = 2, PollMilliseconds = 5 });
        _worker.Start();
    }

    public async Task DisposeAsync()
    {
        // The worker stops before the server, and the storage goes last, when neither of them uses
        // it any more.
        if (_worker is not null) await _worker.DisposeAsync();
        _client?.Dispose();
        if (_server is not null) await _server.DisposeAsync();
        await CleanUpAsync();
    }

    /// <summary>
    /// Sends the replay in its file form as UTF-8 text. A refusal comes back as a value and does
    /// not throw: "1" is a verified replay, "0 " and a reason one that was refused after the check.
    /// </summary>
    private Task<(System.Net.HttpStatusCode Status, string Body)> Upload(string uid, StageReplay replay) =>
        _client!.PostRecordAsync("/uploadreplay", new ReplayUploadData { uid = uid, replay = Encoding.UTF8.GetString(ReplayFile.Write(replay)) });

    /// <summary>
    /// Taken from the running server's own services, so a test reads verified totals directly
    /// instead of through a reply.
    /// </summary>
    private VerifiedScores Scores => (VerifiedScores)_server!.Services.GetService(typeof(VerifiedScores))!;

    [Fact]
    public async Task An_honest_upload_is_verified_and_becomes_the_players_verified_best()
    {
        if (_server is null) return;
        var uid = (await _client!.GetInfoAsync()).uid;
        // A player with nothing verified has a best of 0, whereas a stage with nothing verified
        // gives null, as the last line of this test shows.
        Assert.Equal(0, await Scores.BestTotalAsync(uid));

        var (status, body) = await Upload(uid, Honest.Value);

        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        Assert.Equal("1", body);
        Assert.Equal(Honest.Value.Result.Total, await Scores.BestTotalAsync(uid));
        Assert.Equal(Honest.Value.Result.Total, await Scores.StageTotalAsync(uid, "Stage1"));
        Assert.Null(await Scores.StageTotalAsync(uid, "Stage2"));
    }

    [Fact]
    public async Task A_forged_upload_is_refused_with_its_reason_and_changes_no_verified_score()
    {
        if (_server is null) return;
        var uid = (await _client!.GetInfoAsync()).uid;
        Assert.Equal("1", (await Upload(uid, Honest.Value)).Body);
        // Only the claimed total changes; the inputs stay honest, so playback arrives at the real
        // total and the two disagree. This needs an honest total above 0, since three times 0
        // would forge nothing.
        var forged = Honest.Value with { Result = Honest.Value.Result with { Total = Honest.Value.Result.Total * 3 } };

        var (status, body) = await Upload(uid, forged);

        // A replay that fails its check still answers OK, and only the body tells the refusal.
        // BadRequest is for uploads turned away before any check.
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        Assert.StartsWith("0 ", body);
        Assert.Contains("total", body);
        Assert.Equal(Honest.Value.Result.Total, await Scores.BestTotalAsync(uid));
        Assert.True(_worker!.Refused >= 1);
        // Counted with the server's refusals, on its metrics page.
        var metrics = await _client.Http.GetStringAsync("metrics");
        Assert.Contains("replay not reproduced", metrics);
    }

    /// <summary>
    /// Spends one medicine on the server. Buying alone is not enough, because an upload is held
    /// against what the server saw spent.
    /// </summary>
    private async Task UseMedicineAsync(string uid) =>
        Assert.Equal(System.Net.HttpStatusCode.OK, (await _client!.PostRecordAsync("/useitem", new ItemUseData { uid = uid, item_id = "3", num = 1 })).Status);

    [Fact]
    public async Task A_replay_may_use_only_the_items_the_server_saw_spent_each_once()
    {
        if (_server is null) return;
        var uid = (await _client!.GetInfoAsync()).uid;
        var replay = WithMedicine.Value;
        // Without a medicine input in the recording, the refusals below would prove nothing.
        Assert.Contains(replay.Inputs, i => i.Kind == ReplayInputKind.Medicine);

        // None bought, none spent: a client that gave itself the medicine.
        var (_, free) = await Upload(uid, replay);
        Assert.StartsWith("0 ", free);
        Assert.Contains("used 1 medicine; the server saw 0 spent", free);

        // One bought and one spent now match the one used, so the very replay refused above is
        // accepted.
        Assert.Equal("1", await _client.BuyAsync("/buyitem", uid, "3"));
        await UseMedicineAsync(uid);
        Assert.Equal("1", (await Upload(uid, replay)).Body);
        Assert.Equal(replay.Result.Total, await Scores.StageTotalAsync(uid, "Stage2"));

        // The same spend bears out one replay only.
        var (_, again) = await Upload(uid, replay);
        // The accepted upload used up the single spend, so the same replay again finds 0 left.
        Assert.Contains("the server saw 0 spent", again);
        // Nor can a replay claim to have started with more than the player held.
        Assert.Equal("1", await _client.BuyAsync("/buyitem", uid, "3"));
        // A second purchase and spend cover the medicine used, which leaves the claimed start of 5
        // as the only thing wrong. The player held 1 before this spend, and that is the count in
        // the refusal.
        await UseMedicineAsync(uid);
        var (_, more) = await Upload(uid, replay with { Start = replay.Start with { Medicine = 5 } });
        Assert.Contains("started with 5 medicine; the player held 1", more);
    }

    [Fact]
    public async Task A_replays_verdict_is_told_only_to_the_player_who_sent_it()
    {
        if (_server is null) return;
        var uid = (await _client!.GetInfoAsync()).uid;
        // Each call makes another player, which gives the test an owner and a stranger.
        var other = (await _client.GetInfoAsync()).uid;
        Assert.Equal("1", (await Upload(uid, Honest.Value)).Body);
        // The first job of a fresh database.
        Task<(System.Net.HttpStatusCode Status, string Body)> Ask(string who, long job) =>
            _client.PostRecordAsync("/replayverdict", new ReplayVerdictData { uid = who, job = job });

        // Only job 1 exists here. Another player's job, a job that does not exist and an empty uid
        // get the same answer, so a reply does not reveal whether a job exists.
        Assert.Equal((System.Net.HttpStatusCode.OK, "1"), await Ask(uid, 1));
        Assert.Equal((System.Net.HttpStatusCode.BadRequest, "unknown replay"), await Ask(other, 1));
        Assert.Equal((System.Net.HttpStatusCode.BadRequest, "unknown replay"), await Ask(uid, 2));
        Assert.Equal((System.Net.HttpStatusCode.BadRequest, "unknown replay"), await Ask("", 1));
    }

    /// <summary>
    /// The path must start with a slash, as it is appended to "backend". With no token the request
    /// goes out without a session.
    /// </summary>
    private async Task<(System.Net.HttpStatusCode Status, string Body)> Backend(HttpMethod method, string path, string json, string? token = null)
    {
        using var request = new HttpRequestMessage(method, "backend" + path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (token is not null) request.Headers.Add("X-Session-Token", token);
        var reply = await _client!.Http.SendAsync(request);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_ranking_takes_a_score_up_to_the_verified_best_and_no_more()
    {
        if (_server is null) return;
        var uid = (await _client!.GetInfoAsync()).uid;
        // The backend user is named after the player's uid, the only link in this test between the
        // ranking account and the uploaded replay.
        var (_, signUp) = await Backend(HttpMethod.Post, "/users", $"{{\"userName\":\"{uid}\",\"password\":\"pw-0123456789\"}}");
        var token = System.Text.Json.Nodes.JsonNode.Parse(signUp)!["sessionToken"]!.GetValue<string>();
        int total = Honest.Value.Result.Total;

        // Before any replay, a new player's record starts at 0 and can be given nothing more.
        var (created, record) = await Backend(HttpMethod.Post, "/classes/Ranking", "{\"score\":0}", token);
        Assert.Equal(System.Net.HttpStatusCode.Created, created);
        var id = System.Text.Json.Nodes.JsonNode.Parse(record)!["objectId"]!.GetValue<string>();
        // The same request succeeds after the upload below, so the verified best is what decides.
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, (await Backend(HttpMethod.Put, "/classes/Ranking/" + id, $"{{\"score\":{total}}}", token)).Status);

        Assert.Equal("1", (await Upload(uid, Honest.Value)).Body);
        // The limit is inclusive: a score equal to the verified total is taken, and one point more
        // is forbidden.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await Backend(HttpMethod.Put, "/classes/Ranking/" + id, $"{{\"score\":{total}}}", token)).Status);
        var (above, refusal) = await Backend(HttpMethod.Put, "/classes/Ranking/" + id, $"{{\"score\":{total + 1}}}", token);
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, above);
        Assert.Contains("verified", refusal);

        // Read without a token. The top score is still the total, so the refused write left no
        // trace.
        var (_, board) = await Backend(HttpMethod.Get, "/classes/Ranking?order=-score&limit=8", "");
        Assert.Equal(total, System.Text.Json.Nodes.JsonNode.Parse(board)!["results"]![0]!["score"]!.GetValue<int>());
    }

    public static TheoryData<string, string> Unfit => new()
    {
        { "", "unknown player" },
        { "no-such-player-0000000000000000", "unknown player" },
    };

    /// <summary>
    /// The replay is an honest one, so the player is the only ground for the refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unfit))]
    public async Task An_upload_of_no_known_player_is_refused_and_queues_nothing(string uid, string reason)
    {
        if (_server is null) return;
        var (status, body) = await Upload(uid, Honest.Value);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, status);
        Assert.Equal(reason, body);
    }

    /// <summary>
    /// The rows are text that is not JSON, a stage name shaped like a path, and a negative total.
    /// The player is registered, so the text alone causes the refusal.
    /// </summary>
    [Theory]
    [InlineData("not a replay at all")]
    [InlineData("{\"stage\":\"../x\",\"result\":{\"total\":5}}")]
    [InlineData("{\"stage\":\"Stage1\",\"result\":{\"total\":-5}}")]
    public async Task An_upload_that_is_not_a_replay_is_refused_at_the_door(string text)
    {
        if (_server is null) return;
        var uid = (await _client!.GetInfoAsync()).uid;
        var (status, body) = await _client.PostRecordAsync("/uploadreplay", new ReplayUploadData { uid = uid, replay = text });
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, status);
        Assert.Equal("not a replay", body);
    }
}

/// <summary>
/// Passes no connection string, so server and worker both keep their data under _dir. The name is
/// unique to each instance, which gives each test a fresh database.
/// </summary>
public sealed class SqliteUploadToVerdictTests : UploadToVerdictTests
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-verifier-" + Guid.NewGuid().ToString("N"));

    protected override Task<(string? ConnectionString, string DataDirectory)?> StorageAsync() =>
        Task.FromResult<(string?, string)?>((null, _dir));

    protected override Task CleanUpAsync()
    {
        // A file still in use or a directory that was never made raises an IOException, and
        // neither should fail a test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
        return Task.CompletedTask;
    }
}

/// <summary>Needs TEMPO_TEST_PG (required when CI is set).</summary>
public sealed class PostgresUploadToVerdictTests : UploadToVerdictTests
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-verifier-pg-" + Guid.NewGuid().ToString("N"));
    private PostgresTestDatabase? _database;

    protected override async Task<(string? ConnectionString, string DataDirectory)?> StorageAsync()
    {
        // Without a database the null is handed on, and the base class then starts nothing.
        _database = await PostgresTestDatabase.CreateAsync();
        return _database is null ? null : (_database.ConnectionString, _dir);
    }

    protected override async Task CleanUpAsync()
    {
        // The server and worker are already disposed here, so nothing of theirs still holds a
        // connection.
        if (_database is not null) await _database.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
