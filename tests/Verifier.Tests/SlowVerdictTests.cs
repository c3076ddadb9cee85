using System.Diagnostics;
using System.Text.Json.Nodes;
using TempoTower.Game;
using TempoTower.Game.Online;
using TempoTower.Game.Replay;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Game.Tests;
using TempoTower.Game.Tests.Scenes;
using TempoTower.Runtime;
using TempoTower.Server.Hosting;
using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Verifier.Tests;

/// <summary>
/// A new best as a player meets it when the verifier is slower than the upload waits: the game
/// plays a stage against the app server and the backend, the upload answers "still being
/// checked", and the ranking still gets the new best, once the verifier has played it back.
/// </summary>
public sealed class SlowVerdictTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-slowverdict-" + Guid.NewGuid().ToString("N"));
    private GameServer _server = null!;
    private AppServerClient _client = null!;

    public async Task InitializeAsync()
    {
        var options = TestSettings.Options(dataDirectory: _dir);
        // The upload gives up waiting almost at once: the verifier below starts only after it has.
        options.Configuration["Replays:VerdictWaitSeconds"] = "0.2";
        options.Configuration["Backend:PasswordIterations"] = "1000";
        _server = await GameServerHost.StartAsync(options);
        _client = new AppServerClient(new HttpClient { BaseAddress = _server.BaseAddress });
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The ranking's top score as anyone reads it (user names are never shown): this server's only player's.</summary>
    private async Task<int?> RankingScoreAsync()
    {
        var board = JsonNode.Parse(await _client.Http.GetStringAsync("backend/classes/Ranking?order=-score&limit=8"))!["results"]!.AsArray();
        return board.Count == 0 ? null : board[0]!["score"]!.GetValue<int>();
    }

    [Fact]
    public async Task A_new_best_checked_slower_than_the_upload_waits_reaches_the_ranking_once_verified()
    {
        var uid = (await _client.GetInfoAsync()).uid;
        var previous = World.CurrentOrNull;
        var log = new CaptureLogSink();
        var world = World.CreateCurrent(TestAssets.Root);
        VerifierWorker? worker = null;
        try
        {
            world.DataDirectory = Path.Combine(_dir, "game");
            world.Log.AddSink(log);
            world.Settings = new Dictionary<string, string?>
            {
                ["AppServer:BaseAddress"] = _server.BaseAddress.ToString(),
                ["AppServer:CipherKey"] = TestSettings.CipherKey,
                ["AppServer:CipherIV"] = TestSettings.CipherIV,
                [TempoTower.Runtime.Backend.BackendOptions.BaseAddressKey] = _server.BaseAddress.ToString().TrimEnd('/') + "/backend",
            };
            // A player the app server knows, logged in to the ranking as the game's start does it.
            world.Prefs.SetString(UUIDManager.Key, uid);
            GameVariables.DeclareGlobals(world.Fsm.Globals);
            _ = UUIDManager.Instance!.uuid;
            UserAuth.Instance!.AnonymousLogin();
            await RealTimeUntil(world, () => Task.FromResult(TempoTower.Runtime.Backend.BackendUser.CurrentUser is not null), "the log-in never completed", log, 60);

            PlayWorld.Launch(world, "Stage1", "perfect");
            world.LoadScene(PlayScene.Name);
            await RealTimeUntil(world, () => Task.FromResult(Logged(log, "Replay sent; the server says")), "the new best's replay was never sent");
            Assert.True(Logged(log, "Replay sent; the server says 2 "), "the upload did not answer that the replay is still being checked");
            var replay = GameObject.Find("StageFlow")!.GetComponent<StageReplayRecorder>()!.Last!;
            // The result board has saved its new best: the save waits for the verdict instead of being refused.
            await RealTimeUntil(world, () => Task.FromResult(GameObject.Find("ReplayVerdictWait") is not null), "the board saved no new best", log);
            Assert.True((await RankingScoreAsync() ?? 0) < replay.Result.Total, "the ranking took a score the server had not verified");

            // The verifier comes now, long after the upload stopped waiting.
            worker = new VerifierWorker(new VerifierOptions { DataDirectory = _dir, Workers = 1, PollMilliseconds = 5 });
            worker.Start();

            await RealTimeUntil(world, async () => await RankingScoreAsync() == replay.Result.Total, "the verified new best never reached the ranking", log);

            Assert.Equal(1, worker.Verified);
            Assert.True(Logged(log, "verified; the ranking saves it now"));
        }
        finally
        {
            if (worker is not null) await worker.DisposeAsync();
            world.Dispose();
            World.Current = previous!;
        }
    }

    private static bool Logged(CaptureLogSink log, string text) => log.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Steps the world on the real clock (its requests time out in real seconds) until the condition holds.</summary>
    private static async Task RealTimeUntil(World world, Func<Task<bool>> done, string failure, CaptureLogSink? log = null, double seconds = 120)
    {
        world.Clock.FixedStep = null;
        var watch = Stopwatch.StartNew();
        double last = 0, lastAsked = -1;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            double now = watch.Elapsed.TotalSeconds;
            world.Step((float)(now - last));
            last = now;
            if (now - lastAsked >= 0.25)
            {
                lastAsked = now;
                if (await done()) return;
            }
            Thread.Sleep(5);
        }
        Assert.Fail(failure + (log is null ? "" : ": " + string.Join(" | ", log.Lines.Where(l => l.Level >= LogLevel.Info).TakeLast(12).Select(l => l.Message))));
    }
}
