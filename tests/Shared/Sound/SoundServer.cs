using System.Diagnostics;

namespace TempoTower.Testing.Sound;

/// <summary>
/// The PulseAudio server of a test run (CI starts one with a null sink; see .ci/run). Each
/// recording gets a null sink of its own, so the game run it records and nothing else plays
/// into it, however many tests run at once.
/// </summary>
internal static class SoundServer
{
    private static readonly Lazy<string?> Problem = new(Probe);

    /// <summary>Whether a sound server answers; when not, <see cref="Missing"/> says why.</summary>
    public static bool Available => Problem.Value is null;

    public static string Missing => Problem.Value ?? "";

    private static string? Probe()
    {
        try
        {
            var (code, output) = Run("pactl", "info");
            return code == 0 ? null : $"pactl info exited with {code}: {output.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return $"pactl cannot be run ({ex.Message}); install pulseaudio-utils";
        }
    }

    /// <summary>A new null sink, removed again when disposed.</summary>
    public static PrivateSink CreateSink()
    {
        var name = $"tempo_test_{Environment.ProcessId}_{Interlocked.Increment(ref s_sinks)}";
        var (code, output) = Run("pactl", "load-module", "module-null-sink", $"sink_name={name}", $"rate={Recording.SampleRate}", "channels=2");
        if (code != 0 || !int.TryParse(output.Trim(), out int module))
            throw new InvalidOperationException($"the null sink could not be made: {output.Trim()}");
        return new PrivateSink(name, module);
    }

    private static int s_sinks;

    /// <summary>
    /// The server's process when PULSE_SERVER names a socket of ours (as CI's and a test run's
    /// own server are): the process that holds that socket open. Null for any other server,
    /// which a test must never stop.
    /// </summary>
    public static int? OwnServerProcess()
    {
        var server = Environment.GetEnvironmentVariable("PULSE_SERVER");
        if (server is null || !server.StartsWith("unix:", StringComparison.Ordinal)) return null;
        string path = server["unix:".Length..];
        // The listening socket's inode, then the one process with a descriptor on it.
        var inode = File.ReadLines("/proc/net/unix").Skip(1).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .FirstOrDefault(f => f.Length >= 8 && f[^1] == path)?[6];
        if (inode is null) return null;
        string target = $"socket:[{inode}]";
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                if (Directory.EnumerateFileSystemEntries(Path.Combine(dir, "fd")).Any(fd => new FileInfo(fd).LinkTarget == target)) return pid;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    /// <summary>Whether a stream plays into the sink now.</summary>
    public static bool Plays(string sink)
    {
        var (_, sinks) = Run("pactl", "list", "short", "sinks");
        var index = sinks.Split('\n').Select(l => l.Split('\t')).FirstOrDefault(f => f.Length > 1 && f[1] == sink)?[0];
        var (_, inputs) = Run("pactl", "list", "short", "sink-inputs");
        return index is not null && inputs.Split('\n').Select(l => l.Split('\t')).Any(f => f.Length > 1 && f[1] == index);
    }

    /// <summary>Stops the server's process for a while (a busy machine's sound server, a hung device) and lets it go on.</summary>
    public static void Stall(int process, TimeSpan length)
    {
        Run("kill", "-STOP", process.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            Thread.Sleep(length);
        }
        finally
        {
            Run("kill", "-CONT", process.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    internal static (int Code, string Output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>A null sink of one test: the game plays into it (PULSE_SINK), the recorder listens to its monitor.</summary>
internal sealed class PrivateSink(string name, int module) : IDisposable
{
    public string Name { get; } = name;

    /// <summary>Starts recording what the sink plays.</summary>
    public Recorder Record() => new(Name + ".monitor");

    public void Dispose() => SoundServer.Run("pactl", "unload-module", module.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>
/// Records a source with parec as float stereo and stamps it on the machine's monotonic clock:
/// each block's arrival bounds when its last frame was played. A sound card's clock (a null
/// sink's too) runs a little off the machine's, so the frames are placed by a line through the
/// earliest bounds of each half second: its slope is the card's true rate.
/// </summary>
internal sealed class Recorder : IDisposable
{
    private readonly Process _parec;
    private readonly Thread _reader;
    private readonly MemoryStream _data = new();
    private readonly List<(long Frames, double Arrival)> _arrivals = new();
    private volatile bool _stopping;

    public Recorder(string source)
    {
        var psi = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A sink's monitor hears each block as the sink takes it, up to one block before the
        // sink's clock plays it; asking for 2 ms makes the null sink take 2 ms blocks, so the
        // recording is at most that early.
        foreach (var a in new[] { "-d", source, "--format=float32le", $"--rate={Recording.SampleRate}", "--channels=2", "--raw", "--latency-msec=2" })
            psi.ArgumentList.Add(a);
        _parec = Process.Start(psi)!;
        _parec.ErrorDataReceived += (_, _) => { };
        _parec.BeginErrorReadLine();
        _reader = new Thread(Read) { IsBackground = true, Name = "parec reader" };
        _reader.Start();
    }

    private void Read()
    {
        var stream = _parec.StandardOutput.BaseStream;
        var buffer = new byte[8192];
        while (true)
        {
            int n;
            try
            {
                n = stream.Read(buffer, 0, buffer.Length);
            }
            catch (IOException)
            {
                break;
            }
            if (n <= 0) break;
            double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
            lock (_data)
            {
                _data.Write(buffer, 0, n);
                if (!_stopping) _arrivals.Add((_data.Length / 8, now));
            }
        }
    }

    /// <summary>Waits until the recorder hears anything at all (parec has connected).</summary>
    public void WaitUntilRunning()
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            lock (_data) if (_data.Length > 0) return;
            Thread.Sleep(10);
        }
        throw new TimeoutException("parec recorded nothing in 10 s");
    }

    /// <summary>Ends the recording and gives what was heard.</summary>
    public Recording Stop()
    {
        _stopping = true;
        try
        {
            _parec.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _reader.Join(TimeSpan.FromSeconds(5));
        byte[] bytes;
        lock (_data) bytes = _data.ToArray();
        var samples = new float[bytes.Length / 8 * 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        var (start, secondsPerFrame) = Place();
        return new Recording(samples, start, secondsPerFrame);
    }

    /// <summary>The clock of frame 0 and the seconds between frames, from the blocks' arrivals.</summary>
    private (double Start, double SecondsPerFrame) Place()
    {
        const double Nominal = 1.0 / Recording.SampleRate;
        List<(long Frames, double Arrival)> arrivals;
        lock (_data) arrivals = _arrivals.ToList();
        if (arrivals.Count == 0) return (0, Nominal);
        // The earliest bound in each half second: the block that waited least on its way here.
        var lows = arrivals.GroupBy(a => a.Frames / (Recording.SampleRate / 2))
            .Select(g => g.MinBy(a => a.Arrival - a.Frames * Nominal))
            .Select(a => (X: (double)a.Frames, Y: a.Arrival - a.Frames * Nominal)).ToList();
        if (lows.Count < 4) return (lows.Min(l => l.Y), Nominal);
        double mx = lows.Average(l => l.X), my = lows.Average(l => l.Y);
        double sxy = lows.Sum(l => (l.X - mx) * (l.Y - my)), sxx = lows.Sum(l => (l.X - mx) * (l.X - mx));
        double slope = sxx > 0 ? sxy / sxx : 0;
        // The line through the lows, moved down onto the lowest of them: a bound holds for every block.
        double start = lows.Min(l => l.Y - slope * l.X);
        return (start, Nominal + slope);
    }

    public void Dispose()
    {
        if (!_parec.HasExited) Stop();
        _parec.Dispose();
    }
}
