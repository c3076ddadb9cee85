/*
 * Runs two servers in this process, one after the other, because the limits are set when a server
 * starts. The first, without limits, serves the getinfo and purchase phases, whose bodies are
 * prepared beforehand and sent through HttpLoad; the second, with limits, serves the log-in phase.
 * Each phase adds its figures and goal verdicts to one report list, printed after both servers are
 * gone. Players must exist before their gold is set, and each quiet figure is taken before the
 * load it is compared with.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using TempoTower.Server.Hosting;
using TempoTower.Server.Storage;
using TempoTower.Wire;
using Microsoft.Extensions.DependencyInjection;

namespace TempoTower.Bench;

/// <summary>
/// Whole-process load run of the server under attack, every figure from one run side by side:
/// "/getinfo" alone at 100 clients; "/getinfo" beside 500 concurrent purchases on SQLite (goal:
/// at least half the throughput alone, p99 at most 20 ms); purchases alone at 100 clients (goal:
/// p99 at most 50 ms, max at most 250 ms); and a real log-in's time beside a 200-thread log-in
/// flood from one address (goal: at most twice its quiet time).
/// </summary>
/// <remarks>
/// Usage: defence-load [--seconds S] [--pg CONNECTIONSTRING] [--iterations N]
/// The throughput phases run with the per-address budgets off (they measure the server, not one
/// client machine); the log-in phase runs with them on, since they are its defence. --iterations
/// sets the password work factor (600000 by default, as shipped).
/// </remarks>
public static class ServerDefenceLoad
{
    /// <summary>
    /// The server's configuration and the client's cipher both use this pair, and they must match.
    /// </summary>
    private const string Key = "BenchCipherKey-0123456789abcdefg";
    private const string Iv = "BenchCipherIV--hgfedcba987654321";
    private const string Password = "abcdefgh1234567";

    public static async Task<int> RunAsync(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Reads the arguments as name and value pairs, so "--seconds 10" stores "10" under
        // "seconds". A last name without a value is ignored, and a repeated name keeps its later
        // value.
        for (int i = 0; i + 1 < args.Length; i += 2)
            options[args[i].TrimStart('-')] = args[i + 1];
        var seconds = TimeSpan.FromSeconds(double.Parse(options.GetValueOrDefault("seconds", "5"), CultureInfo.InvariantCulture));
        string? pg = options.GetValueOrDefault("pg");
        string iterations = options.GetValueOrDefault("iterations", "600000");
        var cipher = new Rj256Cipher(Key, Iv);

        var report = new List<string>();
        // The braces end this server's life before the next one starts, so the log-in phase does
        // not share the machine with it.
        await using (var run = await BenchServer.StartAsync(pg, limits: false, iterations))
        {
            // 600 connections cover the 100 readers and 500 purchasers that run together; with
            // fewer, requests would queue in the client and the wait would count as server
            // latency.
            using var http = run.Client(600);
            // Readers and buyers are separate players, so the two loads do not work on the same
            // accounts.
            var readers = await PlayersAsync(http, cipher, 1000);
            var buyers = await PlayersAsync(http, cipher, 500);
            // Has to follow both player lists, since the update reaches just the rows that exist.
            // The large sum keeps gold from running out during the purchase phases.
            await run.ExecuteAsync("UPDATE app_players SET gold = 1000000000");
            // Encrypted ahead of time, so the cipher's cost on the client stays out of the
            // latencies.
            byte[][] reads = readers.Select(uid => GetInfoBody(cipher, uid)).ToArray();
            byte[][] buys = buyers.Select(uid => BuyBody(cipher, uid)).ToArray();

            // A warm-up whose result is dropped, so start-up costs do not drag down the figure the
            // later goal is measured against.
            await HttpLoad.RunAsync(http, "getinfo", reads, 100, TimeSpan.FromSeconds(2));
            var alone = await HttpLoad.RunAsync(http, "getinfo", reads, 100, seconds);
            report.Add(alone.Line("/getinfo alone, 100 clients"));

            // Not awaited yet, so it runs beside the next load. With 5 s phases the purchases last
            // from 0 to 6 s and getinfo from about 0.5 to 5.5 s, which keeps the measured time
            // inside the purchases.
            var purchasesBeside = HttpLoad.RunAsync(http, "buyitem", buys, 500, seconds + TimeSpan.FromSeconds(1));
            await Task.Delay(500);
            var beside = await HttpLoad.RunAsync(http, "getinfo", reads, 100, seconds);
            // Waits for the purchasers to finish, so the phase of purchases alone really runs
            // alone.
            var flood = await purchasesBeside;
            report.Add(beside.Line("/getinfo beside 500 purchasers"));
            report.Add(flood.Line("  the 500 purchasers meanwhile"));
            // If getinfo alone reached 20,000 requests per second, it needs 10,000 here. With no
            // requests at all P gives NaN, the comparison is false and the goal counts as not met.
            report.Add(Goal(beside.Rps >= alone.Rps / 2 && beside.P(0.99) <= 20, "/getinfo beside purchases >= half alone, p99 <= 20 ms"));

            var purchases = await HttpLoad.RunAsync(http, "buyitem", buys, 100, seconds);
            report.Add(purchases.Line("purchases alone, 100 clients"));
            // The maximum is part of the goal, so a single purchase over 250 ms misses it.
            report.Add(Goal(purchases.P(0.99) <= 50 && purchases.Max <= 250, "purchases p99 <= 50 ms, max <= 250 ms"));
        }

        await using (var run = await BenchServer.StartAsync(pg, limits: true, iterations))
        {
            using var http = run.Client(400);
            // The forwarded address sets the real player apart from the flood, which sends no such
            // header, so the two do not draw on the same per-address budget.
            using var player = run.Client(4, forwardedFor: "192.0.2.10");
            var uid = (await PlayersAsync(player, cipher, 1))[0];
            await SendJsonAsync(player, "backend/users", $"{{\"userName\":\"{uid}\",\"password\":\"{Password}\"}}");
            // Measured before the flood starts; this median is the baseline for the goal.
            var quiet = await LogInTimesAsync(player, uid, 5);
            using var stop = new CancellationTokenSource();
            int floodRequests = 0;
            // Each of the 200 loops tries its own user name and sends its next request as soon as
            // the last one is answered.
            var attackers = Enumerable.Range(0, 200).Select(t => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        await SendJsonAsync(http, "backend/login", $"{{\"userName\":\"victim{t}\",\"password\":\"guess\"}}");
                    }
                    catch (HttpRequestException)
                    {
                    }
                    // Counts attempts, including those whose connection failed, as the catch above
                    // lets the loop go on. The loops share the counter, hence the interlocked add.
                    Interlocked.Increment(ref floodRequests);
                }
            })).ToArray();
            // Gives the flood a second to build up before the real log-ins are timed.
            await Task.Delay(1000);
            var attacked = await LogInTimesAsync(player, uid, 5);
            stop.Cancel();
            // The loops look at the token between requests, so this waits for the requests in
            // flight. After it the counter is final and the client can be disposed.
            await Task.WhenAll(attackers);
            report.Add(string.Create(CultureInfo.InvariantCulture,
                $"log-in quiet: median {quiet:F1} ms; beside a 200-thread flood ({floodRequests} flood requests): median {attacked:F1} ms"));
            report.Add(Goal(attacked <= 2 * quiet, "log-in beside the flood <= twice its quiet time"));
        }

        Console.WriteLine();
        foreach (var line in report)
            Console.WriteLine(line);
        return 0;
    }

    private static string Goal(bool met, string what) => (met ? "  goal met: " : "  goal NOT met: ") + what;

    /// <summary>
    /// Logs in one after the other and returns the median: of 5 times, index 2, the third smallest,
    /// so one slow log-in does not decide the figure. An answer other than 200 is printed but its
    /// time is kept. The count must be at least 1.
    /// </summary>
    private static async Task<double> LogInTimesAsync(HttpClient http, string uid, int count)
    {
        var times = new List<double>();
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var status = await SendJsonAsync(http, "backend/login", $"{{\"userName\":\"{uid}\",\"password\":\"{Password}\"}}");
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (status != 200)
                Console.WriteLine($"a real log-in answered {status}");
        }
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>
    /// Reads the body to its end, so a timed log-in covers the whole answer. An error status is
    /// returned, not thrown, which the flood relies on.
    /// </summary>
    private static async Task<int> SendJsonAsync(HttpClient http, string path, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(path, content);
        await response.Content.ReadAsByteArrayAsync();
        return (int)response.StatusCode;
    }

    /// <summary>
    /// Posts getinfo with an empty uid and collects the uid from each reply. A failed status throws
    /// before decoding, so an error page is never read as a player.
    /// </summary>
    private static async Task<List<string>> PlayersAsync(HttpClient http, Rj256Cipher cipher, int count)
    {
        var uids = new List<string>();
        for (int i = 0; i < count; i++)
        {
            using var content = HttpLoad.FormBody(GetInfoBody(cipher, ""));
            using var response = await http.PostAsync("getinfo", content);
            response.EnsureSuccessStatusCode();
            uids.Add(GetInfoReply.Decode(await response.Content.ReadAsByteArrayAsync()).uid);
        }
        return uids;
    }

    /// <summary>
    /// Escaping keeps characters such as "+" from being changed by form decoding, and leaves plain
    /// ASCII.
    /// </summary>
    private static byte[] GetInfoBody(Rj256Cipher cipher, string uid) => Encoding.ASCII.GetBytes("encrypt_data=" +
        Uri.EscapeDataString(cipher.Encrypt(WireJson.Serialize(new MakeUserData { uid = uid, osinfo = "Linux", deviceType = "Desktop " }))));

    private static byte[] BuyBody(Rj256Cipher cipher, string uid) => Encoding.ASCII.GetBytes("encrypt_data=" +
        Uri.EscapeDataString(cipher.Encrypt(WireJson.Serialize(new ShopInfoData { uid = uid, item_id = "2", shop_type = "Linux", shop_code = "bench" }))));

    /// <summary>A server in this process on a fresh SQLite folder (or PostgreSQL), loopback trusted as its proxy.</summary>
    private sealed class BenchServer : IAsyncDisposable
    {
        private readonly GameServer _server;
        private readonly string _directory;

        private BenchServer(GameServer server, string directory)
        {
            _server = server;
            _directory = directory;
        }

        /// <summary>
        /// Makes a new folder name for each server, so on SQLite the second one starts without the
        /// first one's data.
        /// </summary>
        public static async Task<BenchServer> StartAsync(string? pg, bool limits, string iterations)
        {
            var directory = Path.Combine(Path.GetTempPath(), "tempo-defence-" + Guid.NewGuid().ToString("N"));
            var start = new ServerStartOptions { DataDirectory = directory, ConnectionString = pg };
            start.Configuration["AppServer:CipherKey"] = Key;
            start.Configuration["AppServer:CipherIV"] = Iv;
            start.Configuration["Logging:LogLevel:Default"] = "Warning";
            start.Configuration["RateLimits:Enabled"] = limits ? "true" : "false";
            // Without this the server would have no reason to believe the forwarded address that
            // the log-in phase sends.
            start.Configuration["Server:TrustedProxies:0"] = "127.0.0.1";
            start.Configuration["Backend:PasswordIterations"] = iterations;
            return new BenchServer(await GameServerHost.StartAsync(start), directory);
        }

        /// <summary>
        /// The caller owns the client and disposes it before the server. The unlimited connection
        /// lifetime avoids reconnects in the middle of a measurement.
        /// </summary>
        public HttpClient Client(int connections, string? forwardedFor = null)
        {
            var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
            {
                BaseAddress = _server.BaseAddress,
                Timeout = TimeSpan.FromSeconds(60),
            };
            if (forwardedFor is not null)
                http.DefaultRequestHeaders.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
            return http;
        }

        /// <summary>
        /// Goes through the server's own Database service, so the statement reaches whichever
        /// database the server was started on.
        /// </summary>
        public async Task ExecuteAsync(string sql)
        {
            var database = _server.Services.GetRequiredService<Database>();
            await using var connection = await database.OpenConnectionAsync();
            await using var command = connection.CreateCommand(sql, null);
            await command.ExecuteNonQueryAsync();
        }

        /// <summary>
        /// The order matters: the server stops using the database, the pools release its files, and
        /// then the folder can be deleted.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            await _server.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(_directory))
                Directory.Delete(_directory, recursive: true);
        }
    }
}
