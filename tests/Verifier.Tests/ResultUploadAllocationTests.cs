using System.Diagnostics;
using System.Text.Json.Nodes;
using TempoTower.Game.Online;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Game.Tests.Scenes;
using TempoTower.Runtime;
using TempoTower.Server.Hosting;
using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Verifier.Tests;

/// <summary>
/// The result board of a player with an account, against the app server, the backend and a
/// verifier: the new best's replay goes up and comes back verified, the clear is reported and its
/// treasure shown, the ranking gets the total. None of it allocates in a frame of the game: the
/// records are written, sent and their replies read off the frame, the ranking's exchange is
/// handled on the backend client's worker.
/// </summary>
public sealed class ResultUploadAllocationTests : IAsyncLifetime
{
    private const float Dt = PlayWorld.Dt;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-resultalloc-" + Guid.NewGuid().ToString("N"));
    private GameServer _server = null!;
    private AppServerClient _client = null!;
    private VerifierWorker _worker = null!;

    public async Task InitializeAsync()
    {
        var options = TestSettings.Options(dataDirectory: _dir);
        // The upload answers with the verdict: a loaded machine may play the replay back slowly.
        options.Configuration["Replays:VerdictWaitSeconds"] = "120";
        options.Configuration["Backend:PasswordIterations"] = "1000";
        _server = await GameServerHost.StartAsync(options);
        _client = new AppServerClient(new HttpClient { BaseAddress = _server.BaseAddress });
        _worker = new VerifierWorker(new VerifierOptions { DataDirectory = _dir, Workers = 2, PollMilliseconds = 5 });
        _worker.Start();
    }

    public async Task DisposeAsync()
    {
        await _worker.DisposeAsync();
        _client.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_result_board_allocates_nothing_while_its_uploads_go_and_their_replies_come_back()
    {
        // A first player pays for what the process does once (the first requests, the first
        // replies read); the second one's board is the one measured.
        await PlayAsync("first", 1);
        var allocating = await PlayAsync("second", 2);
        Assert.True(allocating.Count == 0, "frames of the result that allocated (frame state bytes): " + string.Join(", ", allocating));
    }

    /// <summary>
    /// Plays Stage1 perfectly as a new player, the <paramref name="players"/>th with that total in
    /// the ranking; returns the frames from the stage's end on that allocated.
    /// </summary>
    private async Task<List<string>> PlayAsync(string name, int players)
    {
        var uid = (await _client.GetInfoAsync()).uid;
        var data = Path.Combine(_dir, name);
        var previous = World.CurrentOrNull;
        var log = new CaptureLogSink();
        var world = PlayerWorld.Start(_server, data, uid, log);
        try
        {
            world.Log.MinimumLevel = LogLevel.Info;
            // Logged in to the ranking as the game's start does it.
            _ = UUIDManager.Instance!.uuid;
            UserAuth.Instance!.AnonymousLogin();
            // The log-in and what follows it (the player's ranking record fetched) are through
            // before the stage starts, as they are long before a player's first result.
            var backend = TempoTower.Runtime.Backend.BackendClient.For(world);
            var wall = Stopwatch.StartNew();
            int quiet = 0;
            while (quiet < 20 && wall.Elapsed < TimeSpan.FromSeconds(60))
            {
                world.Step(Dt);
                Thread.Sleep(2);
                bool idle = TempoTower.Runtime.Backend.BackendUser.CurrentUser is not null && backend.PendingRequests == 0 && world.Dispatcher.Pending == 0;
                quiet = idle ? quiet + 1 : 0;
            }
            Assert.NotNull(TempoTower.Runtime.Backend.BackendUser.CurrentUser);

            PlayWorld.Launch(world, "Stage1", "perfect");
            world.LoadScene(PlayScene.Name);
            world.Clock.FixedStep = Dt;
            world.Step(Dt);
            // Play at the fixed step (its frames are held to 0 B elsewhere), up to the stage's end.
            for (int f = 0; f < 30000 && PlayWorld.StageState(world) != "Cleared"; f++) world.Step(Dt);
            Assert.Equal("Cleared", PlayWorld.StageState(world));

            // From the clear on, on the real clock: the uploads and their replies take real time.
            var board = world.Find("StageFlow")!.GetComponent<StageResultBoard>()!;
            var treasure = board.ResultMachine!.Variables.GetFsmInt(GameVariables.OtakaraId);
            var allocating = new List<string>(64);
            world.Clock.FixedStep = null;
            var clock = Stopwatch.StartNew();
            double last = 0, lastAsked = -1;
            int total = -1;
            bool ranked = false;
            for (int f = 0; clock.Elapsed < TimeSpan.FromSeconds(120); f++)
            {
                string state = PlayWorld.StageState(world);
                double now = clock.Elapsed.TotalSeconds;
                long before = GC.GetAllocatedBytesForCurrentThread();
                world.Step((float)(now - last));
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                last = now;
                if (bytes > 0 && allocating.Count < 64) allocating.Add($"{f} {state} {bytes}");
                if (state == "ResultShown" && total < 0) total = world.Fsm.Globals.GetFsmInt(GameVariables.AllScore).Value;
                bool sent = log.Lines.Any(l => l.Message == "Replay sent; the server says 1");
                if (sent && treasure.Value > 0 && total > 0 && now - lastAsked >= 0.25)
                {
                    lastAsked = now;
                    ranked = await RankingHoldsAsync(total, players);
                    if (ranked) break;
                }
                Thread.Sleep(2);
            }
            Assert.True(ranked, "the result did not go through: " + string.Join(" | ", log.Lines.Where(l => l.Level >= LogLevel.Info).TakeLast(12).Select(l => l.Message)));
            return allocating;
        }
        finally
        {
            PlayerWorld.Quit(world);
            World.Current = previous!;
        }
    }

    /// <summary>Whether the ranking holds <paramref name="score"/> for <paramref name="players"/> players (user names are never shown, only scores).</summary>
    private async Task<bool> RankingHoldsAsync(int score, int players)
    {
        var board = JsonNode.Parse(await _client.Http.GetStringAsync("backend/classes/Ranking?order=-score&limit=8"))!["results"]!.AsArray();
        return board.Count(r => r!["score"]!.GetValue<int>() == score) >= players;
    }
}
