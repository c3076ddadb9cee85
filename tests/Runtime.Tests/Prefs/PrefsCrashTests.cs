using System.Diagnostics;
using TempoTower.PrefsCrashChild;

namespace TempoTower.Runtime.Tests.Prefs;

/// <summary>
/// Kills a real process in the middle of its flushes, hundreds of times, and checks that the
/// file left behind always reads back whole, with no damage line, holding the last generation
/// the child reported as saved or the one it was writing.
/// </summary>
public class PrefsCrashTests
{
    private const int Workers = 4;
    private const int KillsPerWorker = 55;

    [Fact]
    public void A_process_killed_during_flushes_always_leaves_a_whole_old_or_new_file()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "TempoTower.PrefsCrashChild.dll");
        Assert.True(File.Exists(dll), $"crash child missing at {dll}");
        var results = new WorkerResult[Workers];
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        // Plain threads: each one blocks on its child's output and sleeps between kills.
        var threads = Enumerable.Range(0, Workers).Select(w => new Thread(() =>
        {
            try { results[w] = RunWorker(dll, w); }
            catch (Exception ex) { failures.Enqueue(ex); }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        if (!failures.IsEmpty) throw new AggregateException(failures);
        // The kills must have landed while the child was writing, not only before its first flush.
        Assert.True(results.Sum(r => r.KillsAfterProgress) >= Workers * KillsPerWorker / 2,
            $"too few kills landed mid-run: {string.Join(", ", results)}");
        Assert.True(results.Sum(r => r.KillsMidWrite) >= Workers * KillsPerWorker / 10,
            $"too few kills landed inside a flush: {string.Join(", ", results)}");
    }

    private static WorkerResult RunWorker(string dll, int worker)
    {
        using var dir = new TempFolder($"tempo-crash{worker}");
        var random = new Random(1000 + worker);
        int lastSaved = 0, killsAfterProgress = 0, killsMidWrite = 0;
        for (int kill = 0; kill < KillsPerWorker; kill++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add(dir.Path);
            var lines = new System.Collections.Concurrent.BlockingCollection<string>();
            using var child = new Process { StartInfo = psi };
            child.OutputDataReceived += (_, e) => { if (e.Data is null) lines.CompleteAdding(); else lines.Add(e.Data); };
            child.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add("stderr " + e.Data); };
            child.Start();
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            var early = new List<string>();
            try
            {
                Assert.True(lines.TryTake(out var ready, TimeSpan.FromSeconds(30)), "the child did not start");
                Assert.StartsWith("ready ", ready);
                Assert.InRange(int.Parse(ready["ready ".Length..]), lastSaved, lastSaved + 1);

                // Mostly let the first flush finish (the child's code is cold until then) and kill a
                // few milliseconds into the flushes that follow; now and then kill before the first.
                if (random.Next(8) != 0)
                {
                    Assert.True(lines.TryTake(out var first, TimeSpan.FromSeconds(30)), "the child never saved");
                    early.Add(first);
                }
                Thread.Sleep(random.Next(0, 12));
                child.Kill();
                child.WaitForExit(); // with redirected events: also waits for the output's end
            }
            finally
            {
                // A failed check must not leave a child writing on forever.
                if (!child.HasExited) { child.Kill(); child.WaitForExit(); }
            }

            int savedBefore = lastSaved;
            foreach (var line in early.Concat(lines.GetConsumingEnumerable()))
            {
                Assert.False(line.StartsWith("log ", StringComparison.Ordinal), $"the child saw damage: {line}");
                if (line.StartsWith("saved ", StringComparison.Ordinal)) lastSaved = int.Parse(line["saved ".Length..]);
            }
            if (lastSaved > savedBefore) killsAfterProgress++;
            // A temp file left behind means the kill came between its creation and its rename.
            if (File.Exists(Path.Combine(dir.Path, FilePreferenceStore.FileName + ".tmp"))) killsMidWrite++;

            var log = new Logger();
            var capture = new CaptureLogSink();
            log.AddSink(capture);
            using (var store = new FilePreferenceStore(dir.Path, log, TimeSpan.Zero))
            {
                Assert.Empty(capture.Lines);
                int gen = store.GetInt("gen");
                // Every save the child reported is on disk; at most the one it was finishing is newer.
                Assert.InRange(gen, lastSaved, lastSaved + 1);
                Assert.Equal("", CrashChildValues.Check(store, gen));
                lastSaved = gen;
            }
            Assert.DoesNotContain(dir.Names(), n => n.Contains(".damaged-", StringComparison.Ordinal));
        }
        return new WorkerResult(worker, lastSaved, killsAfterProgress, killsMidWrite);
    }

    private sealed record WorkerResult(int Worker, int Generations, int KillsAfterProgress, int KillsMidWrite);
}
