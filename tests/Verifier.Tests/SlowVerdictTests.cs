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

    private World StartGame(string data, string uid, CaptureLogSink log, string? menuTab = null) => PlayerWorld.Start(_server, data, uid, log, menuTab);

    /// <summary>Plays Stage1 perfectly as a new best and waits until its ranking save waits for the verdict; returns the replay.</summary>
    private static async Task<StageReplay> PlayUntilTheSaveWaitsAsync(World world, CaptureLogSink log)
    {
        // Logged in to the ranking as the game's start does it.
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
        return replay;
    }

    [Fact]
    public async Task A_new_best_checked_slower_than_the_upload_waits_reaches_the_ranking_once_verified()
    {
        var uid = (await _client.GetInfoAsync()).uid;
        var previous = World.CurrentOrNull;
        var log = new CaptureLogSink();
        var world = StartGame(Path.Combine(_dir, "game"), uid, log);
        VerifierWorker? worker = null;
        try
        {
            var replay = await PlayUntilTheSaveWaitsAsync(world, log);
            Assert.True((await RankingScoreAsync() ?? 0) < replay.Result.Total, "the ranking took a score the server had not verified");

            // The verifier comes now, long after the upload stopped waiting.
            worker = new VerifierWorker(new VerifierOptions { DataDirectory = _dir, Workers = 1, PollMilliseconds = 5 });
            worker.Start();

            await RealTimeUntil(world, async () => await RankingScoreAsync() == replay.Result.Total, "the verified new best never reached the ranking", log);

            Assert.Equal(1, worker.Verified);
            Assert.True(Logged(log, "verified; the ranking saves it now"));
            await RealTimeUntil(world, () => Task.FromResult(!world.Prefs.HasKey(VerifiedRankingSave.WaitingKey)), "the saved best is still written down as waiting");
        }
        finally
        {
            if (worker is not null) await worker.DisposeAsync();
            Quit(world);
            World.Current = previous!;
        }
    }

    [Fact]
    public async Task A_new_best_whose_verdict_comes_after_the_player_quit_reaches_the_ranking_at_the_next_start()
    {
        var uid = (await _client.GetInfoAsync()).uid;
        var data = Path.Combine(_dir, "game");
        var previous = World.CurrentOrNull;
        var log = new CaptureLogSink();
        VerifierWorker? worker = null;
        World? world = null;
        try
        {
            world = StartGame(data, uid, log);
            var replay = await PlayUntilTheSaveWaitsAsync(world, log);
            // The player quits before the verdict.
            Quit(world);
            world = null;
            Assert.True((await RankingScoreAsync() ?? 0) < replay.Result.Total, "the ranking took a score the server had not verified");
            // Written down in the data folder: the job, the stage and the total, never the uid.
            using (var stored = new FilePreferenceStore(data, flushDelay: TimeSpan.Zero))
            {
                var waiting = stored.GetString(VerifiedRankingSave.WaitingKey);
                Assert.Contains("\"total\":" + replay.Result.Total, waiting, StringComparison.Ordinal);
                Assert.DoesNotContain(uid, waiting, StringComparison.Ordinal);
            }

            worker = new VerifierWorker(new VerifierOptions { DataDirectory = _dir, Workers = 1, PollMilliseconds = 5 });
            worker.Start();

            // The next start, on the same data folder: the menu's stage select logs in and asks after the verdict.
            var log2 = new CaptureLogSink();
            world = StartGame(data, uid, log2, menuTab: "Stage");
            GameScenes.RegisterAll(world);
            world.LoadScene(TempoTower.Game.Scenes.Menu.MenuScene.Name);
            await RealTimeUntil(world, async () => await RankingScoreAsync() == replay.Result.Total, "the best left waiting never reached the ranking", log2);

            Assert.True(Logged(log2, "left waiting by the last run"));
            Assert.True(Logged(log2, "verified; the ranking saves it now"));
            await RealTimeUntil(world, () => Task.FromResult(!world.Prefs.HasKey(VerifiedRankingSave.WaitingKey)), "the saved best is still written down as waiting");
        }
        finally
        {
            if (worker is not null) await worker.DisposeAsync();
            if (world is not null) Quit(world);
            World.Current = previous!;
        }
    }

    private static void Quit(World world) => PlayerWorld.Quit(world);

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
