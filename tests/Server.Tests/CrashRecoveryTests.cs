/*
 * Puts a server process under a load of writes, kills it, starts another on the same data
 * directory and compares what it returns with what the first one confirmed. Workers enter a write
 * in the shared collections only after its reply has arrived, so those collections are the list of
 * promises to check. A write cut off by the kill is in none of them and may be either kept or
 * lost.
 */
using System.Collections.Concurrent;
using System.Net;
using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Server.Tests;

/// <summary>Every write the server acknowledged survives a kill in the middle of a write load.</summary>
public sealed class CrashRecoveryTests : IDisposable
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "tempo-crash-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task AcknowledgedWritesSurviveSigkill()
    {
        string[] settings =
        [
            $"--Storage:DataDirectory={_directory}",
            $"--AppServer:CipherKey={TestSettings.CipherKey}",
            $"--AppServer:CipherIV={TestSettings.CipherIV}",
            // A load from one address that clears stages back to back: the limits are another test's.
            "--RateLimits:Enabled=false",
            "--AppServer:MinSecondsBetweenClears=0",
        ];

        var players = new ConcurrentBag<string>();
        var villagers = new ConcurrentBag<string>();
        // Keyed by player, and each step asks for a new player, so Count is the number of
        // confirmed stage clears.
        var scores = new ConcurrentDictionary<string, int>();
        using (var server = await ServerProcess.StartAsync(settings))
        {
            using var client = new AppServerClient(new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) });
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            // Sixteen workers write in parallel, so the kill is likely to land while several
            // requests are in progress.
            var workers = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
            {
                // Each step is one acknowledged write; a failure means the server is gone.
                try
                {
                    for (int i = 0; i < 10_000 && !stop.IsCancellationRequested; i++)
                    {
                        var uid = (await client.GetInfoAsync()).uid;
                        players.Add(uid);
                        if (await client.BuyAsync("/buycharacter", uid, "1005") == "1")
                            villagers.Add(uid);
                        // The score differs from step to step (1000, 1001, ...), so the later
                        // check compares a definite value, not just the presence of a row.
                        var (status, _) = await client.ClearStageAsync(uid, "Stage3", (1000 + i).ToString());
                        if (status == HttpStatusCode.OK)
                            scores[uid] = 1000 + i;
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or Xunit.Sdk.XunitException or IOException)
                {
                }
            })).ToArray();

            // Kill once the load is well under way.
            while (scores.Count < 200 && !stop.IsCancellationRequested)
                await Task.Delay(10);
            // Returns only after the process has exited, so the second server does not share the
            // data directory with the first.
            server.Kill();
            await Task.WhenAll(workers);
        }
        // Without this, a load that failed early would leave little or nothing to check and the
        // test would pass.
        Assert.True(scores.Count >= 200, "The load did not get going before the time limit.");

        using var restarted = await ServerProcess.StartAsync(settings);
        using var check = new AppServerClient(new HttpClient { BaseAddress = restarted.BaseAddress });
        foreach (var uid in players)
        {
            var data = await check.GetInfoAsync(uid);
            Assert.Equal(uid, data.uid);
            if (villagers.Contains(uid))
                Assert.Contains(data.character_datas, c => c.character_id == 1005);
            // A player whose purchase or clear was not confirmed is checked only for the parts
            // that were.
            if (scores.TryGetValue(uid, out var score))
                Assert.Contains(data.score_datas, s => s.stage_no == "Stage3" && s.score == score);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
