/*
 * Tests the queue and thread behind the log: Add only queues, a single writer passes lines to a
 * callback, and Flush, Hold and Dispose decide when the text is complete. Most tests use Target,
 * which collects lines in memory, notes the writing thread and can fail on demand. The crash test
 * starts a child process instead, because it has to end abnormally, and then compares its log file
 * and error output.
 */
using System.Diagnostics;
using TempoTower.Runtime.Tests.Prefs;

namespace TempoTower.Runtime.Tests.Logging;

/// <summary>
/// The log's writer thread: the thread that logs only queues, the lines come out in order and
/// whole, none is lost at the end or in a crash, and a held writer keeps them back.
/// </summary>
public sealed class LogWriterTests
{
    private sealed class Target
    {
        public readonly StringWriter Text = new();
        public readonly List<int> Threads = new();
        public int Failures;

        /// <summary>
        /// Builds a writer over this target's text. The callback notes its thread before it may
        /// fail, so failed writes count as well.
        /// </summary>
        public LogWriter Writer() => new("test log", () => Text, (w, line) =>
        {
            lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
            // With Failures at 1 the first write brings it to 0 and throws; the next one finds 0
            // and writes. The first test keeps the counter from falling further.
            if (Failures > 0 && Interlocked.Decrement(ref Failures) >= 0) throw new IOException("disk full");
            w.WriteLine($"{line.Level} {line.Message}");
        });
    }

    [Fact]
    public void Lines_are_written_in_order_by_the_writer_thread_and_all_of_them_by_a_flush()
    {
        var target = new Target();
        using var writer = target.Writer();
        for (int i = 0; i < 500; i++) Assert.True(writer.Add(default, LogLevel.Info, $"line {i}"));
        // Text must not be read before this returns, since the lines are written on another
        // thread.
        Assert.True(writer.Flush());
        var lines = target.Text.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Enumerable.Range(0, 500).Select(i => $"Info line {i}"), lines);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, target.Threads);
    }

    [Fact]
    public void A_held_writer_keeps_its_lines_until_released_and_disposing_writes_what_is_queued()
    {
        var target = new Target();
        // Has no using, because the test disposes the writer itself and goes on to check it.
        var writer = target.Writer();
        writer.Add(default, LogLevel.Info, "before");
        using (writer.Hold())
        {
            // Everything before the hold is out; what comes during it waits.
            Assert.Equal("Info before" + Environment.NewLine, target.Text.ToString());
            writer.Add(default, LogLevel.Warning, "during");
            // Gives a writer that ignores the hold time to show itself; without the pause the
            // check could pass just because the thread had not run yet.
            Thread.Sleep(50);
            Assert.DoesNotContain("during", target.Text.ToString());
        }
        writer.Add(default, LogLevel.Error, "after");
        // No flush comes first, so Dispose has to write both queued lines, in the order they were
        // added.
        writer.Dispose();
        Assert.EndsWith("Warning during" + Environment.NewLine + "Error after" + Environment.NewLine, target.Text.ToString());
        Assert.False(writer.Add(default, LogLevel.Info, "too late"));
    }

    [Fact]
    public void A_write_that_fails_drops_its_lines_and_the_writer_goes_on()
    {
        var target = new Target { Failures = 1 };
        using var writer = target.Writer();
        writer.Add(default, LogLevel.Info, "lost");
        // Gets the failing write over before "kept" is queued, so the two lines cannot share one
        // write and be dropped together.
        writer.Flush();
        writer.Add(default, LogLevel.Info, "kept");
        Assert.True(writer.Flush());
        Assert.Equal("Info kept" + Environment.NewLine, target.Text.ToString());
    }

    [Fact]
    public async Task Lines_logged_just_before_a_crash_are_in_the_file_and_on_the_console()
    {
        using var dir = new TempFolder("tempo-log-crash");
        var dll = Path.Combine(AppContext.BaseDirectory, "TempoTower.PrefsCrashChild.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--log-crash");
        psi.ArgumentList.Add(dir.Path);
        using var child = Process.Start(psi)!;
        // Starts reading the error stream before the output stream is awaited. If one were left
        // unread, its pipe could fill up and block the child for good.
        var stderr = child.StandardError.ReadToEndAsync();
        await child.StandardOutput.ReadToEndAsync();
        Assert.True(child.WaitForExit(TimeSpan.FromMinutes(1)), "the child did not end");
        // A zero exit code would mean that the child ended normally and the crash was never
        // tested.
        Assert.NotEqual(0, child.ExitCode);
        var lines = File.ReadAllLines(Path.Combine(dir.Path, FileLogSink.DefaultFileName));
        // Cuts each line after its first space, which removes the time stamp, and compares all
        // 20,000 in order, so a lost or swapped line fails.
        Assert.Equal(Enumerable.Range(0, 20_000).Select(i => $"[error] line {i} before the crash"), lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
        Assert.Contains("[error] line 19999 before the crash", await stderr);
    }
}
