using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using TempoTower.Server.Hosting;
using TempoTower.Wire;

namespace TempoTower.Bench;

/// <summary>
/// Whole-process load run of the app server's "/getinfo": many concurrent clients on loopback, each
/// fetching a known player's saved data as fast as the server answers. Reports requests per second
/// and latency percentiles. Goal on SQLite: at least 10,000 requests/s with p99 at most 10 ms for
/// 100 clients.
/// </summary>
/// <remarks>
/// Usage: appserver-load [--clients N] [--seconds S] [--warmup S] [--players N]
///        [--server URL --key K --iv V] [--pg CONNECTIONSTRING]
/// Without --server it starts the server in this process on a SQLite file in a temporary folder
/// (or on PostgreSQL with --pg), with its request log at warning level so the console stays
/// readable. With --server it loads a server that is already running (for example the
/// standalone one with its full request log).
/// </remarks>
public static class AppServerLoad
{
    public static async Task<int> RunAsync(string[] args)
    {
        var options = ParseArgs(args);
        int clients = Int(options, "clients", 100);
        double seconds = Double(options, "seconds", 10);
        double warmup = Double(options, "warmup", 3);
        int playerCount = Int(options, "players", 1000);
        string key = options.GetValueOrDefault("key", "BenchCipherKey-0123456789abcdefg");
        string iv = options.GetValueOrDefault("iv", "BenchCipherIV--hgfedcba987654321");

        GameServer? server = null;
        string? directory = null;
        Uri baseAddress;
        if (options.TryGetValue("server", out var url))
        {
            baseAddress = new Uri(url.TrimEnd('/') + "/");
        }
        else
        {
            directory = Path.Combine(Path.GetTempPath(), "tempo-bench-" + Guid.NewGuid().ToString("N"));
            var start = new ServerStartOptions { DataDirectory = directory, ConnectionString = options.GetValueOrDefault("pg") };
            start.Configuration["AppServer:CipherKey"] = key;
            start.Configuration["AppServer:CipherIV"] = iv;
            start.Configuration["Logging:LogLevel:Default"] = "Warning";
            // This run measures what the server can serve; the per-address budgets would cut one client machine off first.
            start.Configuration["RateLimits:Enabled"] = "false";
            server = await GameServerHost.StartAsync(start);
            baseAddress = server.BaseAddress;
        }

        try
        {
            var cipher = new Rj256Cipher(key, iv);
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
            using var http = new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };

            Console.WriteLine($"Creating {playerCount} players on {baseAddress} ...");
            var bodies = new byte[playerCount][];
            for (int i = 0; i < playerCount; i++)
            {
                var created = await FetchAsync(http, Body(cipher, ""));
                bodies[i] = Body(cipher, created.uid);
            }

            Console.WriteLine($"Warm-up {warmup} s, then {seconds} s with {clients} clients ...");
            await LoadAsync(http, bodies, clients, TimeSpan.FromSeconds(warmup));
            var (latencies, errors, elapsed) = await LoadAsync(http, bodies, clients, TimeSpan.FromSeconds(seconds));

            latencies.Sort();
            double Percentile(double p) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(p * latencies.Count))];
            double rps = latencies.Count / elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"requests {latencies.Count}, errors {errors}, {rps:F0} requests/s; latency ms p50 {Percentile(0.50):F2}, p90 {Percentile(0.90):F2}, p99 {Percentile(0.99):F2}, p99.9 {Percentile(0.999):F2}, max {latencies.LastOrDefault():F2}"));
            bool met = errors == 0 && rps >= 10_000 && Percentile(0.99) <= 10;
            Console.WriteLine(met ? "Goal met (>= 10,000 requests/s, p99 <= 10 ms)." : "Goal NOT met (>= 10,000 requests/s, p99 <= 10 ms).");
            return 0;
        }
        finally
        {
            if (server is not null)
                await server.DisposeAsync();
            if (directory is not null && Directory.Exists(directory))
                Directory.Delete(directory, recursive: true);
        }
    }

    private static async Task<(List<double> Latencies, int Errors, TimeSpan Elapsed)> LoadAsync(
        HttpClient http, byte[][] bodies, int clients, TimeSpan duration)
    {
        var until = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        var workers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var latencies = new List<double>(1 << 16);
            int errors = 0;
            var random = new Random(c);
            // Bounded both by time and by count, so a run always ends.
            for (int n = 0; n < 5_000_000 && Stopwatch.GetTimestamp() < until; n++)
            {
                var body = bodies[random.Next(bodies.Length)];
                long t0 = Stopwatch.GetTimestamp();
                try
                {
                    using var content = new ByteArrayContent(body);
                    content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
                    using var response = await http.PostAsync("getinfo", content);
                    await response.Content.ReadAsByteArrayAsync();
                    if (!response.IsSuccessStatusCode)
                        errors++;
                }
                catch (HttpRequestException)
                {
                    errors++;
                }
                latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            return (latencies, errors);
        })).ToArray();
        var results = await Task.WhenAll(workers);
        var elapsed = Stopwatch.GetElapsedTime(started);
        var all = new List<double>(results.Sum(r => r.latencies.Count));
        foreach (var r in results)
            all.AddRange(r.latencies);
        return (all, results.Sum(r => r.errors), elapsed);
    }

    private static byte[] Body(Rj256Cipher cipher, string uid)
    {
        var record = new MakeUserData { uid = uid, osinfo = "Linux 6.1", cpuinfo = "x86_64 / 8cores", memory = "16000 ", devicename = "bench ", deviceModel = "pc ", deviceType = "Desktop " };
        return Encoding.ASCII.GetBytes("encrypt_data=" + Uri.EscapeDataString(cipher.Encrypt(WireJson.Serialize(record))));
    }

    private static async Task<UserData> FetchAsync(HttpClient http, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var response = await http.PostAsync("getinfo", content);
        response.EnsureSuccessStatusCode();
        return GetInfoReply.Decode(await response.Content.ReadAsByteArrayAsync());
    }

    private static Dictionary<string, string> ParseArgs(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"Unexpected argument {args[i]}.");
            options[args[i][2..]] = args[i + 1];
        }
        return options;
    }

    private static int Int(Dictionary<string, string> options, string name, int fallback) =>
        options.TryGetValue(name, out var text) ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

    private static double Double(Dictionary<string, string> options, string name, double fallback) =>
        options.TryGetValue(name, out var text) ? double.Parse(text, CultureInfo.InvariantCulture) : fallback;
}
