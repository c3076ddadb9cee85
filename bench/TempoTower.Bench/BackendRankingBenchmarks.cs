using System.Diagnostics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using TempoTower.Server.Backend;
using TempoTower.Server.Hosting;

namespace TempoTower.Bench;

/// <summary>
/// The two ranking reads through the HTTP API of the whole server on loopback, against a
/// "Ranking" class of a million records: a player's rank (count of scores greater than theirs)
/// and the top-eight list. Every invocation is one request and is timed on its own, so the P99
/// column is the 99th percentile of single requests.
///
/// Run: dotnet run -c Release --project bench/TempoTower.Bench -- --filter '*BackendRanking*'
/// SQLite always; PostgreSQL too when TEMPO_BENCH_PG holds a connection string. The seeded
/// SQLite file is kept in the temp folder and reused by later runs.
///
/// Server GC, as the ASP.NET Core host runs by default; no forced full collection between
/// invocations, which on a heap that has just held a million seeded records would stall the
/// server's threads and measure the harness instead of the request.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 200, iterationCount: 3000, invocationCount: 1)]
[Config(typeof(BackendBenchConfig))]
[GcForce(false)]
[GcServer(true)]
public class BackendRankingBenchmarks
{
    public const int RecordCount = 1_000_000;
    private const string ClassName = "Ranking";

    private GameServer? _server;
    private HttpClient? _http;
    private string[] _rankQueries = [];
    private int _next;

    [ParamsSource(nameof(Databases))]
    public string Database { get; set; } = "sqlite";

    public static IEnumerable<string> Databases()
    {
        yield return "sqlite";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TEMPO_BENCH_PG")))
        {
            yield return "postgres";
        }
    }

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        var options = new ServerStartOptions { ConfigureLogging = logging => logging.ClearProviders() };
        // The app server shares the host and insists on a key and IV; any 32 characters do here.
        options.Configuration["AppServer:CipherKey"] = "BenchmarkOnlyKey-000000000000001";
        options.Configuration["AppServer:CipherIV"] = "BenchmarkOnlyIV--000000000000001";
        if (Database == "postgres")
        {
            options.ConnectionString = Environment.GetEnvironmentVariable("TEMPO_BENCH_PG");
        }
        else
        {
            options.DataDirectory = Path.Combine(Path.GetTempPath(), "tempo-bench-backend");
        }
        _server = await GameServerHost.StartAsync(options);
        _http = new HttpClient { BaseAddress = _server.BaseAddress };
        await SeedAsync(_server.Services.GetRequiredService<RecordStore>());
        await CheckSeedAsync();

        var random = new Random(7);
        _rankQueries = Enumerable.Range(0, 4096)
            .Select(_ => "/backend/classes/Ranking?count=1&where=" +
                Uri.EscapeDataString($"{{\"score\":{{\"$gt\":{Score(random.Next(RecordCount))}}}}}"))
            .ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark]
    public async Task<long> RankCount()
    {
        string query = _rankQueries[_next++ & (_rankQueries.Length - 1)];
        using HttpResponseMessage response = await _http!.GetAsync(query);
        response.EnsureSuccessStatusCode();
        return (long)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["count"]!;
    }

    [Benchmark]
    public async Task<int> TopEight()
    {
        using HttpResponseMessage response = await _http!.GetAsync("/backend/classes/Ranking?order=-score&limit=8");
        response.EnsureSuccessStatusCode();
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!["results"]!.AsArray().Count;
    }

    /// <summary>A benchmark of wrong answers is worth nothing: check both reads against the seed.</summary>
    private async Task CheckSeedAsync()
    {
        int max = Enumerable.Range(0, RecordCount).Max(Score);
        int above = Enumerable.Range(0, RecordCount).Count(i => Score(i) > 1000);
        string where = Uri.EscapeDataString("{\"score\":{\"$gt\":1000}}");
        long counted = (long)JsonNode.Parse(await _http!.GetStringAsync($"/backend/classes/Ranking?count=1&where={where}"))!["count"]!;
        var top = JsonNode.Parse(await _http.GetStringAsync("/backend/classes/Ranking?order=-score&limit=8"))!["results"]!.AsArray();
        if (counted != above || top.Count != 8 || (int)top[0]!["score"]! != max)
        {
            throw new InvalidOperationException(
                $"The benchmark database answers wrongly (count {counted}, expected {above}; top {top[0]?["score"]}, expected {max}); remove it and run again.");
        }
    }

    /// <summary>
    /// The floor: a request the backend answers without touching the database (an unknown
    /// endpoint), so the two reads above can be told apart from the cost of HTTP on this machine.
    /// </summary>
    [Benchmark]
    public async Task<int> LoopbackFloor()
    {
        using HttpResponseMessage response = await _http!.GetAsync("/backend/no-such-endpoint");
        return (int)response.StatusCode;
    }

    // Scores spread like a real ranking: many players low, few high.
    private static int Score(int i) => (int)(Math.Pow((double)((i * 7919L) % RecordCount) / RecordCount, 3) * 2_000_000);

    private static async Task SeedAsync(RecordStore records)
    {
        var all = RecordQuery.Parse(null, null, null, null, "1", new BackendOptions());
        long existing = await records.CountAsync(ClassName, all, CancellationToken.None);
        if (existing == RecordCount)
        {
            return;
        }
        if (existing != 0)
        {
            throw new InvalidOperationException($"The benchmark database holds {existing} ranking records; remove it and run again.");
        }
        var watch = Stopwatch.StartNew();
        await records.BulkInsertAsync(ClassName, "benchmarkowner0", Enumerable.Range(0, RecordCount).Select(i => new JsonObject
        {
            ["name"] = $"player-{i:D7}",
            ["nickname"] = $"nick{i % 5000}",
            ["score"] = Score(i),
        }), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), CancellationToken.None);
        Console.WriteLine($"// Seeded {RecordCount} ranking records in {watch.Elapsed.TotalSeconds:0.0} s");
    }
}
