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
            await HttpLoad.RunAsync(http, "getinfo", bodies, clients, TimeSpan.FromSeconds(warmup));
            var run = await HttpLoad.RunAsync(http, "getinfo", bodies, clients, TimeSpan.FromSeconds(seconds));

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"requests {run.Latencies.Count}, errors {run.Errors}, {run.Rps:F0} requests/s; latency ms p50 {run.P(0.50):F2}, p90 {run.P(0.90):F2}, p99 {run.P(0.99):F2}, p99.9 {run.P(0.999):F2}, max {run.Max:F2}"));
            bool met = run.Errors == 0 && run.Rps >= 10_000 && run.P(0.99) <= 10;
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
