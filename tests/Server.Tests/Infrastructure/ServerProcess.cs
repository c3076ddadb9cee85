/*
 * Starts the server in its own process, learns its address from its console output and ends it by
 * force. StartAsync returns only once the server has reported its address; an early exit or 30
 * seconds without one becomes an exception. The caller owns the returned object and must dispose
 * it, which kills the process if it still runs.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace TempoTower.Server.Tests.Infrastructure;

/// <summary>
/// The standalone server (TempoTower.Server.dll from the build output) as a child process on a
/// free loopback port, so a test can kill it the hard way.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public static async Task<ServerProcess> StartAsync(params string[] settings)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "TempoTower.Server.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing from the build output.");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--urls");
        // Port 0 lets the system pick a free port, so the real one is known only from the server's
        // output.
        start.ArgumentList.Add("http://127.0.0.1:0");
        foreach (var setting in settings)
            start.ArgumentList.Add(setting);

        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        // Without this option the code awaiting the address could run on the thread that delivers
        // the output and hold up further lines.
        var bound = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Lines from both streams arrive on different threads; they are kept for the message of an
        // early exit.
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            output.Enqueue(e.Data);
            var match = ListeningLine().Match(e.Data);
            if (match.Success)
                bound.TrySetResult(new Uri(match.Groups[1].Value.TrimEnd('/') + "/"));
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        // After the address is set this has no effect, so a later deliberate kill raises nothing
        // here.
        process.Exited += (_, _) => bound.TrySetException(new InvalidOperationException("The server exited early:\n" + string.Join('\n', output)));
        // Exited is not raised without this. The handlers are attached first, so neither an early
        // exit nor early output is missed.
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var address = await bound.Task.WaitAsync(TimeSpan.FromSeconds(30));
            return new ServerProcess(process, address);
        }
        catch
        {
            // The caller gets no object to dispose on failure, so the process must be ended here.
            Kill(process);
            throw;
        }
    }

    /// <summary>SIGKILL: no shutdown code runs, no buffer is flushed.</summary>
    public void Kill()
    {
        Kill(_process);
        // Killing only requests the end; waiting lets the caller reuse the data directory
        // afterwards.
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill(_process);
        _process.Dispose();
    }

    private static void Kill(Process process)
    {
        try
        {
            // The process can exit between this check and the kill, which the catch below absorbs.
            if (!process.HasExited)
                process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex ListeningLine();
}
