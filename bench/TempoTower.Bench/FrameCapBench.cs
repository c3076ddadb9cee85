using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TempoTower.Desktop.Platform;
using TempoTower.Testing.Sound;
using TempoTower.Wire;

namespace TempoTower.Bench;

/// <summary>
/// The window at its 60 fps cap through a whole stage and its result, as a player meets it: the
/// game's own host in a process of its own (nothing compiled ahead by an earlier run), on a fresh
/// data folder whose account a short run of the menu makes first, so the result board's uploads
/// (the stage clear, the new best's replay, the ranking) happen as a player's do. It prints the
/// frames over 20 ms, the worst frame and its phases, the median and p99, and the same for the
/// result's frames alone. Sound goes to a null sink of its own when a PulseAudio server answers
/// (as in .ci/run); without one the run is silent and says so. With --through-menu the game starts
/// at its title and comes to the stage as a player does: xdotool taps the title, closes the
/// nickname window the stage select opens for a new player and taps the stage's card; the title's
/// and the menu's frames are summed up apart, and the stage's are judged from its own first frame.
///   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/TempoTower.Bench -- frame-cap [--stage Stage5] [--autoplay perfect] [--through-menu] [--keep DIR]
/// Goal: no frame over 20 ms but the first of the stage, which builds the scene.
/// </summary>
public static class FrameCapBench
{
    public const double BudgetMs = 20;

    private sealed record Frame(int Number, double Input, double Update, double Render, double Present, double Wait, double Total, long Allocated)
    {
        public double Work => Input + Update + Render;

        public string Phases => string.Create(CultureInfo.InvariantCulture,
            $"input {Input:F2}, update {Update:F2}, render {Render:F2}, present {Present:F2} (of it waiting {Wait:F2}); {Allocated} B allocated");

        public string Biggest => new[] { ("input", Input), ("update", Update), ("render", Render), ("present", Present - Wait) }.MaxBy(p => p.Item2).Item1;
    }

    public static int Run(string[] args)
    {
        string stage = "Stage5", autoplay = "perfect";
        string? keep = null;
        bool throughMenu = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--stage" when i + 1 < args.Length: stage = args[++i]; break;
                case "--through-menu": throughMenu = true; break;
                case "--autoplay" when i + 1 < args.Length: autoplay = args[++i]; break;
                case "--keep" when i + 1 < args.Length: keep = args[++i]; break;
                default: Console.Error.WriteLine($"frame-cap: unknown argument {args[i]}"); return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("frame-cap needs a display (run it under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
            return 1;
        }
        if (throughMenu && CardOf(stage) is null)
        {
            Console.Error.WriteLine($"frame-cap: the stage select has no card for {stage}");
            return 2;
        }
        var host = FindHost();
        if (host is null)
        {
            Console.Error.WriteLine("frame-cap: the game's Release build (src/Desktop/bin/Release/net10.0/TempoTower.dll) was not found; build it first");
            return 1;
        }

        var dir = keep ?? Directory.CreateTempSubdirectory("tt-frame-cap-").FullName;
        Directory.CreateDirectory(dir);
        var data = Path.Combine(dir, "data");
        var csv = Path.Combine(dir, "frames.csv");
        var report = Path.Combine(dir, "report.json");
        PrivateSink? sink = null;
        try
        {
            if (SoundServer.Available) sink = SoundServer.CreateSink();
            else Console.WriteLine($"no sound server ({SoundServer.Missing}): the run is silent");

            // The account the uploads go to, as the menu makes it at a player's first start.
            var (menuCode, menuOutput) = RunHost(host, sink, "--scene", "MenuScreen", "--frames", "360", "--data-dir", data);
            var accountFile = Path.Combine(data, "account.json");
            bool account = menuCode == 0 && File.Exists(accountFile) && File.ReadAllText(accountFile).Contains("\"uuid\"", StringComparison.Ordinal);
            if (!account) Console.WriteLine($"the menu made no account (exit {menuCode}); the result's uploads are not exercised:\n{menuOutput}");

            string loadBefore = Load();
            string[] common = ["--autoplay", autoplay, "--data-dir", data, "--frame-stats", csv, "--report", report];
            var (code, output) = throughMenu
                ? RunHost(host, sink, window => DriveTheMenu(window, stage), [.. common, "--" + Game.GameOptions.MenuTabKey + "=Stage"])
                : RunHost(host, sink, null, ["--scene", "Play", "--stage", stage, .. common]);
            if (code != 0 || !output.Contains("Autoplay finished", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"frame-cap: the stage run failed (exit {code}):\n{output}");
                return 1;
            }
            var (played, playFrom, resultFrom) = ReadReport(report);
            if (played != stage)
            {
                Console.Error.WriteLine($"frame-cap: the menu was not driven to {stage} (the run played {played ?? "no stage"}):\n{output}");
                return 1;
            }
            var all = ReadFrames(csv);
            var frames = all.Where(f => f.Number >= playFrom).ToList();
            Print(stage, frames, resultFrom, loadBefore, Load(), sink is not null);
            if (throughMenu) Summarise($"the title and the menu before it (frames 1 to {playFrom - 1})", all.Where(f => f.Number < playFrom).ToList());
            Console.WriteLine("uploads and the replay, from the run's log:");
            foreach (var line in output.Split('\n').Where(IsAboutTheResult)) Console.WriteLine("  " + line.TrimEnd());
            if (keep is not null) Console.WriteLine($"frames, report and data folder kept in {dir}");
            return frames.Skip(1).Any(f => f.Total > BudgetMs) ? 3 : 0;
        }
        finally
        {
            sink?.Dispose();
            if (keep is null)
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
    }

    private static bool IsAboutTheResult(string line) =>
        line.Contains("Replay", StringComparison.Ordinal) || line.Contains("replay", StringComparison.Ordinal)
        || line.Contains("ranking", StringComparison.Ordinal) || line.Contains("app-server", StringComparison.Ordinal)
        || line.Contains("HTTP/", StringComparison.Ordinal) || line.Contains("cleared stage", StringComparison.Ordinal);

    private static void Print(string stage, List<Frame> frames, int resultFrom, string loadBefore, string loadAfter, bool sound)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"frame-cap {stage}: {frames.Count} frames at the 60 fps cap, {(sound ? "sound to a null sink" : "silent")}; load average {loadBefore} before, {loadAfter} after"));
        var first = frames[0];
        Console.WriteLine(string.Create(c, $"  frame {first.Number} builds the scene: {first.Total:F1} ms ({first.Phases})"));
        Summarise("the whole stage but its first frame", frames.Skip(1).ToList());
        if (resultFrom > 0) Summarise($"the result (from frame {resultFrom}, the stage's end)", frames.Where(f => f.Number >= resultFrom).ToList());
        else Console.WriteLine("  the report names no stage end: the result's frames cannot be told apart");
    }

    private static void Summarise(string what, List<Frame> frames)
    {
        var c = CultureInfo.InvariantCulture;
        if (frames.Count == 0) return;
        var totals = frames.Select(f => f.Total).Order().ToList();
        var worst = frames.MaxBy(f => f.Total)!;
        var busiest = frames.MaxBy(f => f.Work)!;
        var over = frames.Where(f => f.Total > BudgetMs).ToList();
        Console.WriteLine(string.Create(c, $"  {what}: {frames.Count} frames, median {Percentile(totals, 0.5):F2} ms, p99 {Percentile(totals, 0.99):F2} ms, over {BudgetMs:F0} ms: {over.Count}"));
        Console.WriteLine(string.Create(c, $"    worst frame {worst.Number}: {worst.Total:F2} ms, most of it {worst.Biggest} ({worst.Phases})"));
        Console.WriteLine(string.Create(c, $"    most work (input, update, render) in frame {busiest.Number}: {busiest.Work:F2} ms ({busiest.Phases})"));
        foreach (var f in over.Take(10)) Console.WriteLine(string.Create(c, $"    over: frame {f.Number} {f.Total:F2} ms, most of it {f.Biggest} ({f.Phases})"));
    }

    private static double Percentile(List<double> sorted, double q) => sorted[System.Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    /// <summary>The frames of the CSV, read by its header, so columns added at its end change nothing here.</summary>
    private static List<Frame> ReadFrames(string csv)
    {
        var lines = File.ReadAllLines(csv);
        var columns = lines[0].Split(',').Select((name, i) => (name, i)).ToDictionary(x => x.name, x => x.i);
        double Ms(string[] cells, string name) => columns.TryGetValue(name, out int i) ? double.Parse(cells[i], CultureInfo.InvariantCulture) : 0;
        return lines.Skip(1).Select(l => l.Split(',')).Select(cells => new Frame(
            int.Parse(cells[columns["frame"]], CultureInfo.InvariantCulture),
            Ms(cells, "input_ms"), Ms(cells, "update_ms"), Ms(cells, "render_ms"), Ms(cells, "present_ms"), Ms(cells, "wait_ms"), Ms(cells, "frame_ms"),
            long.Parse(cells[columns["alloc_bytes"]], CultureInfo.InvariantCulture))).ToList();
    }

    /// <summary>
    /// From the run's report: the stage played, the frame its scene was built in (its first event,
    /// the action button's making; 1 when it names none) and the frame it ended on (its clear or its
    /// game over; 0 when it names none).
    /// </summary>
    private static (string? Stage, int From, int ResultFrom) ReadReport(string report)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        int from = 0, result = 0;
        foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray())
        {
            var name = e.GetProperty("name").GetString();
            if (from == 0 && name == Game.Stage.GameEvents.MakeActionButton) from = e.GetProperty("frame").GetInt32();
            if (name is Game.Stage.GameEvents.GameClear or Game.Stage.GameEvents.GameOver)
            {
                result = e.GetProperty("frame").GetInt32();
                break;
            }
        }
        string? stage = doc.RootElement.GetProperty("variables").TryGetProperty(Game.Stage.GameVariables.LocalStageName, out var v) ? v.GetString() : null;
        return (stage, System.Math.Max(from, 1), result);
    }

    /// <summary>Where a stage's card sits on the stage select, in canvas units (as the menu lays the cards out); null for a stage it has no card for.</summary>
    private static Vector2? CardOf(string stage)
    {
        int i = GameCatalog.Stages.ToList().FindIndex(s => s.Name == stage);
        if (i < 0) return null;
        if (i == 0) return new Vector2(Runtime.Canvas.ReferenceWidth / 2, 1640);
        return new Vector2(Runtime.Canvas.ReferenceWidth / 2 + (GameCatalog.Stages[i].Free ? 255 : -255), 1500 - 135 * ((i - 1) / 2));
    }

    /// <summary>The centre of the title, where a tap starts the game.</summary>
    private static readonly Vector2 TitleTap = new(Runtime.Canvas.ReferenceWidth / 2, Runtime.Canvas.ReferenceHeight / 2);

    /// <summary>The nickname window's "Back" button, which the stage select shows a player with no nickname.</summary>
    private static readonly Vector2 NicknameBack = new(730, 1022);

    /// <summary>Taps through the title and the stage select to the stage's card, as a player does, given the game's window.</summary>
    private static void DriveTheMenu(string window, string stage)
    {
        var geometry = Xdo("getwindowgeometry", "--shell", window).Split('\n');
        int Size(string key) => int.Parse(geometry.First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        var view = CanvasViewport.Fit(Size("WIDTH"), Size("HEIGHT"));
        void Tap(Vector2 canvas)
        {
            var at = view.CanvasToWindow(canvas);
            // Pressed and let go a little apart, as a finger does: a press and a release that
            // both fall between two frames leave the window's button state as it was.
            Xdo("mousemove", "--window", window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture),
                "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        }
        // Each wait is long enough for the screen before it to be ready on a busy machine.
        Thread.Sleep(3000);
        Tap(TitleTap);
        Thread.Sleep(4000);
        Tap(NicknameBack);
        Thread.Sleep(1000);
        Tap(CardOf(stage)!.Value);
    }

    private static string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool could not be started");
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return output.Trim();
    }

    private static string Load()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>The game's Release build beside this checkout's sources.</summary>
    private static string? FindHost()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "TempoTower.sln"))) continue;
            var host = Path.Combine(d.FullName, "src", "Desktop", "bin", "Release", "net10.0", "TempoTower.dll");
            return File.Exists(host) ? host : null;
        }
        return null;
    }

    private static (int Code, string Output) RunHost(string host, PrivateSink? sink, params string[] args) => RunHost(host, sink, null, args);

    /// <summary>Runs the game to its end; <paramref name="drive"/>, when given, is handed the game's window once it shows and works it on a thread of its own.</summary>
    private static (int Code, string Output) RunHost(string host, PrivateSink? sink, Action<string>? drive, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(host);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (sink is not null) psi.Environment["PULSE_SINK"] = sink.Name;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Exception? driving = null;
        var driver = drive is null ? null : new Thread(() =>
        {
            try
            {
                drive(Xdo("search", "--sync", "--onlyvisible", "--pid", p.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0]);
            }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or FormatException)
            {
                driving = ex;
            }
        }) { IsBackground = true, Name = "menu driver" };
        driver?.Start();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish in 5 minutes");
        }
        driver?.Join(TimeSpan.FromSeconds(10));
        var output = stdout.Result + stderr.Result;
        return (p.ExitCode, driving is null ? output : $"the menu could not be driven: {driving.Message}\n{output}");
    }
}
