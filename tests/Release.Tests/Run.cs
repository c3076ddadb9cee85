using System.Diagnostics;
using System.Text;

namespace TempoTower.Release.Tests;

/// <summary>Starts programs the way a player's desktop would: a clean environment, nothing of the SDK.</summary>
public static class Run
{
    /// <summary>
    /// An environment with only a home folder and a PATH, plus the display when there is one, as
    /// <c>env -i HOME=... DISPLAY=... PATH=...</c> gives it.
    /// </summary>
    public static ProcessStartInfo Clean(string program, string home, string path, params string[] args)
    {
        var start = new ProcessStartInfo(program);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment.Clear();
        start.Environment["HOME"] = home;
        start.Environment["PATH"] = path;
        foreach (var name in new[] { "DISPLAY", "XAUTHORITY" })
            if (Environment.GetEnvironmentVariable(name) is { Length: > 0 } value) start.Environment[name] = value;
        return start;
    }

    /// <summary>Runs to the end (killed after <paramref name="limit"/>) and answers the exit code and everything printed.</summary>
    public static (int Code, string Output) Capture(ProcessStartInfo start, TimeSpan limit)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output) return (-1, $"{start.FileName} did not finish in {limit.TotalSeconds:0} s:\n{output}");
        }
        process.WaitForExit();
        lock (output) return (process.ExitCode, output.ToString());
    }

    /// <summary>
    /// Starts a long-running program and waits for a line matching <paramref name="ready"/>;
    /// answers the process (the caller stops it) and the match.
    /// </summary>
    public static async Task<(Process Process, System.Text.RegularExpressions.Match Match, Func<string> Output)> StartAsync(
        ProcessStartInfo start, System.Text.RegularExpressions.Regex ready, TimeSpan limit)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var output = new StringBuilder();
        var found = new TaskCompletionSource<System.Text.RegularExpressions.Match>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        void Line(string? line)
        {
            if (line is null) return;
            lock (output) output.AppendLine(line);
            var m = ready.Match(line);
            if (m.Success) found.TrySetResult(m);
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.Exited += (_, _) => found.TrySetException(new InvalidOperationException($"{start.FileName} exited early:\n{Text()}"));
        string Text() { lock (output) return output.ToString(); }
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var match = await found.Task.WaitAsync(limit);
            return (process, match, Text);
        }
        catch
        {
            Stop(process);
            process.Dispose();
            throw;
        }
    }

    /// <summary>Asks politely (SIGTERM), then kills after a few seconds.</summary>
    public static int Stop(Process process)
    {
        if (process.HasExited) return process.ExitCode;
        var term = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        term.WaitForExit();
        if (!process.WaitForExit(TimeSpan.FromSeconds(15)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        return process.ExitCode;
    }
}
