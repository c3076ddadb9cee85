/*
 * Records one perfect autoplay of Stage5 and uses that single replay as the load for all that
 * follows. RunAsync first times ReplayVerifier directly, on one thread and then on several, and
 * afterwards LatencyAsync starts a game server and a verifier worker in this process and sends
 * uploads at a fixed rate. The server and the worker meet through one temporary data directory,
 * which is deleted at the end. A refused replay in the throughput phase throws, while a missed
 * goal is just printed.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using TempoTower.Game;
using TempoTower.Game.Replay;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Server.Hosting;
using TempoTower.Verifier;
using TempoTower.Wire;

namespace TempoTower.Bench;

/// <summary>
/// The replay verifier: how many Stage5 replays one core plays back per second (goal: at least
/// 20), and the whole path from a game's upload to a verified rank (the upload answered "1", then
/// the ranking taking the new total) at 50 uploads per second on SQLite, open loop, latency counted
/// from each upload's scheduled moment (goal: p99 at most 1 s).
///   dotnet run -c Release --project bench/TempoTower.Bench -- replay-verify [--seconds 20] [--rate 50] [--workers 4] [--threads 4]
/// </summary>
public static class ReplayVerifyBench
{
    /// <summary>
    /// The server's configuration and Form both take this pair, and they must agree or the server
    /// cannot read the posted requests.
    /// </summary>
    private const string Key = "TempoTowerDevelopmentKey-0000001";
    private const string Iv = "TempoTowerDevelopmentIV--0000001";

    /// <summary>
    /// Awaits or finishes each phase before the next begins, so the phases do not compete for
    /// cores. The exit code is 0 even when the latency goal is missed.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        double seconds = Arg(args, "--seconds", 20);
        double rate = Arg(args, "--rate", 50);
        int workers = (int)Arg(args, "--workers", 4);
        int threads = (int)Arg(args, "--threads", 4);

        var replay = Record("Stage5", "perfect");
        // Serialised once here; the verifier threads and the uploads all share this text, so
        // serialising is not part of any figure.
        var json = Encoding.UTF8.GetString(ReplayFile.Write(replay));
        Console.WriteLine($"Stage5 replay: {replay.Inputs.Count} inputs, {json.Length} bytes, {replay.Result.Seconds} s of play, total {replay.Result.Total}");
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, shared with other work while measured");

        Throughput(replay, json, 1, TimeSpan.FromSeconds(5));
        Throughput(replay, json, threads, TimeSpan.FromSeconds(5));
        return await LatencyAsync(replay, json, seconds, rate, workers);
    }

    /// <summary>
    /// Takes the value after the first match of the name, so "--rate 50" gives 50; a name that is
    /// absent or stands last gives the fallback. Invariant parsing reads "0.5" alike under any
    /// locale, and text that is no number throws.
    /// </summary>
    private static double Arg(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture) : fallback;
    }

    private static StageReplay Record(string stage, string autoplay)
    {
        // A new directory for each recording keeps saved data from another run out of this one.
        var data = Path.Combine(Path.GetTempPath(), "tempo-replay-bench-" + Guid.NewGuid().ToString("N"));
        using var world = World.CreateCurrent();
        world.DataDirectory = data;
        // The clock's fixed step and the argument of Step below are both the replay runner's step,
        // so the recording is made on the time step that playback uses.
        world.Clock.FixedStep = ReplayRunner.Step;
        // Declared before the scene is loaded, so the stage's name is already there when the play
        // scene starts.
        world.Fsm.Globals.DeclareString(GameVariables.LocalStageName, stage);
        GameScenes.RegisterAll(world, new GameLaunchOptions { Autoplay = autoplay });
        world.LoadScene(PlayScene.Name);
        // Runs until the game asks to quit; the bound of 100,000 steps ends the loop if it never
        // does.
        for (int i = 0; i < 100_000 && !world.QuitRequested; i++) world.Step(ReplayRunner.Step);
        var replay = world.Find("StageFlow")!.GetComponent<StageReplayRecorder>()!.Last!;
        Directory.Delete(data, recursive: true);
        return replay;
    }

    /// <summary>Plays the replay back on <paramref name="threads"/> threads at once for a while; verifications per second, in all and per thread.</summary>
    private static void Throughput(StageReplay replay, string json, int threads, TimeSpan length)
    {
        // Three untimed rounds let the code load and compile before the clock starts, and show
        // early that the replay is accepted.
        for (int i = 0; i < 3; i++) Check(ReplayVerifier.Verify(json, replay.Stage, replay.Result.Total, TimeSpan.FromSeconds(30)));
        long done = 0;
        var until = Stopwatch.StartNew();
        var runners = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            // Time is checked between verifications, so the last one on each thread may run past
            // the length. That is why the wall time below is read after the joins and not assumed
            // to equal the length.
            while (until.Elapsed < length)
            {
                Check(ReplayVerifier.Verify(json, replay.Stage, replay.Result.Total, TimeSpan.FromSeconds(30)));
                Interlocked.Increment(ref done);
            }
        })).ToList();
        // Covers the whole process, so anything else it does meanwhile counts as used time too.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        foreach (var t in runners) t.Start();
        foreach (var t in runners) t.Join();
        double wall = until.Elapsed.TotalSeconds;
        double used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        // For example, 400 verifications on 4 threads in 5 s of wall time and 16 s of CPU time
        // print 80.0/s, 20.0/s per thread and 25.0 per CPU-second. The last figure leaves out time
        // spent waiting for a core.
        Console.WriteLine($"verify on {threads} thread(s): {done} in {wall:F1} s = {done / wall:F1}/s, {done / wall / threads:F1}/s per thread, {done / used:F1} per CPU-second (goal: 20 per core)");
    }

    /// <summary>
    /// Throws instead of counting, so the throughput holds accepted replays alone; on a runner
    /// thread the unhandled exception ends the process.
    /// </summary>
    private static void Check(ReplayCheck check)
    {
        if (!check.Verified) throw new InvalidOperationException("the bench replay was refused: " + check.Reason);
    }

    private static async Task<int> LatencyAsync(StageReplay replay, string json, double seconds, double rate, int workers)
    {
        var directory = Path.Combine(Path.GetTempPath(), "tempo-verify-bench-" + Guid.NewGuid().ToString("N"));
        var start = new ServerStartOptions { DataDirectory = directory };
        start.Configuration["AppServer:CipherKey"] = Key;
        start.Configuration["AppServer:CipherIV"] = Iv;
        start.Configuration["Logging:LogLevel:Default"] = "Warning";
        // All uploads come from this one client, so per-address limits would distort the
        // measurement.
        start.Configuration["RateLimits:Enabled"] = "false";
        start.Configuration["Backend:PasswordIterations"] = "1000";
        // 20 s at 50 per second makes 1000 uploads, with fractions cut off. The percentiles below
        // need at least one.
        int uploads = (int)(seconds * rate);
        try
        {
            // Disposal runs in reverse order: the client, the verifier, then the server. The
            // finally block follows, when none of them uses the directory any more.
            await using var server = await GameServerHost.StartAsync(start);
            await using var verifier = new VerifierWorker(new VerifierOptions { DataDirectory = directory, Workers = workers, PollMilliseconds = 5 });
            verifier.Start();
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
            {
                BaseAddress = server.BaseAddress,
                Timeout = TimeSpan.FromSeconds(60),
            };

            // One player per upload: a device, its account, its ranking record at 0.
            Console.Write($"making {uploads} players ... ");
            // Filled before the clock starts, so making accounts is not timed. Each parallel call
            // writes its own slot, so no lock is needed.
            var players = new (string Uid, string Token, string Record)[uploads];
            await Parallel.ForEachAsync(Enumerable.Range(0, uploads), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
                players[i] = await NewPlayerAsync(http));
            Console.WriteLine("done");

            var latencies = new double[uploads];
            var failures = 0;
            var clock = Stopwatch.StartNew();
            var tasks = new Task[uploads];
            for (int i = 0; i < uploads; i++)
            {
                // At 50 per second upload 100 is due at 2 s. If it leaves at 2.3 s and ends at 2.5
                // s it counts as 500 ms, so a backlog shows up in the latency.
                double due = i / rate;
                var wait = due - clock.Elapsed.TotalSeconds;
                // When the loop is behind, the wait is negative and the upload starts at once;
                // none is skipped.
                if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait));
                // The tasks would otherwise share the loop variable and could see a later value of
                // it.
                int k = i;
                tasks[k] = Task.Run(async () =>
                {
                    var (uid, token, record) = players[k];
                    // The verdict is awaited before the ranking request goes out, because the
                    // ranking is to take a total that has been verified.
                    var verdict = await PostAsync(http, "uploadreplay", WireJson.Serialize(new ReplayUploadData { uid = uid, replay = json }));
                    using var put = new HttpRequestMessage(HttpMethod.Put, "backend/classes/Ranking/" + record)
                    {
                        Content = new StringContent($"{{\"score\":{replay.Result.Total}}}", Encoding.UTF8, "application/json"),
                    };
                    put.Headers.Add("X-Session-Token", token);
                    var ranked = await http.SendAsync(put);
                    latencies[k] = (clock.Elapsed.TotalSeconds - due) * 1000;
                    // An upload counts as one failure at most, whichever half went wrong. An
                    // exception is not counted here; it surfaces at WhenAll and ends the run.
                    if (verdict != "1" || ranked.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref failures);
                });
            }
            await Task.WhenAll(tasks);
            double took = clock.Elapsed.TotalSeconds;
            Array.Sort(latencies);
            // Nearest rank on the sorted array: with 1000 latencies, 0.99 gives rank 990, which is
            // index 989.
            double P(double q) => latencies[Math.Min(latencies.Length - 1, (int)Math.Ceiling(q * latencies.Length) - 1)];
            Console.WriteLine($"upload to verified rank, {uploads} uploads at {rate}/s over {took:F1} s, {workers} verifier worker(s):");
            Console.WriteLine($"  p50 {P(0.50):F0} ms, p90 {P(0.90):F0} ms, p99 {P(0.99):F0} ms, max {latencies[^1]:F0} ms; not verified and ranked: {failures}; verified {verifier.Verified}, refused {verifier.Refused}");
            Console.WriteLine(P(0.99) <= 1000 && failures == 0 ? "goal met: p99 at most 1 s" : "goal missed");
            return 0;
        }
        finally
        {
            // Pooled connections can keep the database file open after disposal, which may block
            // the delete on some systems.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(directory)) Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// Each step needs the one before: the uid from getinfo becomes the user name, and the session
    /// token from sign-up permits the ranking record, whose id the later PUT addresses. A reply
    /// without a token or id throws here.
    /// </summary>
    private static async Task<(string, string, string)> NewPlayerAsync(HttpClient http)
    {
        var reply = await http.PostAsync("getinfo", Form(WireJson.Serialize(new MakeUserData())));
        var uid = GetInfoReply.Decode(await reply.Content.ReadAsByteArrayAsync()).uid;
        var signUp = await JsonAsync(http, HttpMethod.Post, "backend/users", $"{{\"userName\":\"{uid}\",\"password\":\"bench-password-1\"}}", null);
        var token = signUp["sessionToken"]!.GetValue<string>();
        var record = await JsonAsync(http, HttpMethod.Post, "backend/classes/Ranking", "{\"score\":0}", token);
        return (uid, token, record["objectId"]!.GetValue<string>());
    }

    private static async Task<JsonNode> JsonAsync(HttpClient http, HttpMethod method, string path, string body, string? token)
    {
        using var request = new HttpRequestMessage(method, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null) request.Headers.Add("X-Session-Token", token);
        var reply = await http.SendAsync(request);
        return JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
    }

    /// <summary>
    /// Carries the encrypted JSON in the one form field; the content class escapes it for the form.
    /// </summary>
    private static FormUrlEncodedContent Form(string json) => new([new("encrypt_data", Rj256Cipher.Encrypt(Key, Iv, json))]);

    private static async Task<string> PostAsync(HttpClient http, string path, string json) =>
        await (await http.PostAsync(path, Form(json))).Content.ReadAsStringAsync();
}
