using System.Diagnostics;
using TempoTower.Game;
using TempoTower.Game.Online;
using TempoTower.Game.Preferences;
using TempoTower.Game.Replay;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Desktop.Hosting;

/// <summary>
/// Runs the game: makes the world, gives it its data folder, settings and scenes, loads the start
/// scene and steps it once per frame until the frame budget is spent, the game asks to quit or
/// the window is closed; then quits the world and writes the screenshot and the report. The
/// platform decides whether there is a window; the loop is the same either way.
/// </summary>
internal sealed class GameHost
{
    private const float NominalFrameSeconds = 1f / 60f;

    private readonly HostOptions _options;
    private readonly IReadOnlyDictionary<string, string?> _settings;
    private readonly IHostPlatform _platform;
    private readonly Action<World> _registerScenes;
    private readonly TextWriter _errors;
    private volatile bool _stopRequested;

    public GameHost(HostOptions options, IReadOnlyDictionary<string, string?> settings, IHostPlatform platform,
        Action<World>? registerScenes = null, TextWriter? errors = null)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _platform = platform ?? throw new ArgumentNullException(nameof(platform));
        _registerScenes = registerScenes ?? (world => GameScenes.RegisterAll(world, Launch));
        _errors = errors ?? Console.Error;
    }

    // The switches reach the scenes typed; the settings carry configuration only.
    private GameLaunchOptions Launch => new() { Autoplay = _options.Autoplay, Replay = _replay, QuitAfterReplay = _options.Headless || _options.ReportPath is not null };

    private StageReplay? _replay;

    /// <summary>The world of the last run, kept for inspection after <see cref="Run"/> returns.</summary>
    public World? World { get; private set; }

    /// <summary>Sinks added to the world's log before anything runs (the console sink is always there).</summary>
    public List<ILogSink> ExtraLogSinks { get; } = new();

    /// <summary>Frames stepped by the last run.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Seconds on the host's clock, which measures the frames; a stopwatch unless a test drives it.</summary>
    public Func<double>? FrameClock { get; set; }

    /// <summary>Ends the loop after the current frame (Ctrl+C, a test).</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>Runs to the end and returns the process exit code: 0, 1 for a failure at the end, 2 for a bad start scene.</summary>
    public int Run()
    {
        if (_options.ReplayPath is { } replayPath)
        {
            try
            {
                _replay = ReplayFile.Read(replayPath);
            }
            catch (ReplayFormatException ex)
            {
                _errors.WriteLine($"tempo-tower: the replay '{replayPath}' cannot be played: {ex.Message}");
                return 2;
            }
        }
        var world = new World();
        World = world;
        World.Current = world;
        world.Log.MinimumLevel = _options.LogLevel ?? LogLevel.Info;
        world.Log.AddSink(new ConsoleLogSink());
        foreach (var sink in ExtraLogSinks) world.Log.AddSink(sink);

        world.DataDirectory = _options.DataDirectory ?? HostOptions.DefaultDataDirectory;
        try
        {
            // The player's own folder: a new one is theirs alone, like every file put in it.
            DataFolder.Ensure(world.DataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _errors.WriteLine($"tempo-tower: the data folder '{world.DataDirectory}' cannot be used: {ex.Message}");
            return 1;
        }

        // One copy per data folder: a second one touches neither the preferences nor the log.
        DataFolderLock? folderLock;
        try
        {
            folderLock = DataFolderLock.TryAcquire(world.DataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _errors.WriteLine($"tempo-tower: the data folder '{world.DataDirectory}' cannot be used: {ex.Message}");
            return 1;
        }
        if (folderLock is null) return RunInUse(world);
        using var heldLock = folderLock;

        // The player's own files: the log beside the preferences, the machine's identity.
        FileLogSink? fileLog = null;
        try
        {
            fileLog = new FileLogSink(world.DataDirectory);
            world.Log.AddSink(fileLog);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"The log file could not be opened; logging to the console only: {ex.Message}");
        }
        // The account (identifier and secret) is kept in a small file of its own as well, so one
        // damaged preference file never turns the player into a new one.
        var prefs = new FilePreferenceStore(world.DataDirectory, world.Log);
        var account = new FilePreferenceStore(world.DataDirectory, world.Log, fileName: AccountFileName);
        world.Prefs = new SplitPreferenceStore(prefs, account, AccountKeys);
        _preferencesLost = prefs.LostAtStart;
        if (_options.LogLevel is null && HostOptions.LogLevelNamed(prefs.GetString(LogLevelPreference, "")) is { } chosen)
            world.Log.MinimumLevel = chosen;
        world.Device = new SystemDeviceInfo();

        try
        {
            return RunWorld(world);
        }
        finally
        {
            account.Dispose();
            prefs.Dispose();
            if (fileLog is not null)
            {
                world.Log.RemoveSink(fileLog);
                fileLog.Dispose();
            }
            World.Current = null!;
        }
    }

    /// <summary>The preference the Settings screen keeps the log's level in ("debug" or "info").</summary>
    public const string LogLevelPreference = HostPreferenceKeys.LogLevel;

    /// <summary>The small file in the data folder that keeps the player's account.</summary>
    public const string AccountFileName = "account.json";

    /// <summary>The preference keys of the account: the identifier (also the app server's uid) and the backend secret.</summary>
    public static readonly string[] AccountKeys = [UUIDManager.Key, UserAuth.SecretKey];

    private string? _preferencesLost;

    /// <summary>Exit code of a copy that found another one running on its data folder.</summary>
    public const int ExitFolderInUse = 3;

    /// <summary>Another copy plays on this data folder: say so (in the window when there is one) and end.</summary>
    private int RunInUse(World world)
    {
        _errors.WriteLine("tempo-tower: " + DataFolderInUseScene.Message(world.DataDirectory).Split("\n\n")[0].Replace('\n', ' '));
        try
        {
            if (!_platform.HasWindow) return ExitFolderInUse;
            DataFolderInUseScene.Register(world, world.DataDirectory);
            _platform.Open(world);
            world.LoadScene(DataFolderInUseScene.Name);
            Loop(world, stats: null);
            if (_options.ScreenshotPath is { } shot) TrySave("screenshot", shot, path => _platform.SaveScreenshot(world, path));
        }
        finally
        {
            world.Quit();
            _platform.Dispose();
            World.Current = null!;
        }
        return ExitFolderInUse;
    }

    private int RunWorld(World world)
    {
        var settings = new Dictionary<string, string?>(_settings, StringComparer.OrdinalIgnoreCase);
        world.Settings = settings;
        if (_replay is not null) world.Clock.FixedStep = ReplayRunner.Step;
        else if (_options.FixedDeltaTime is float step) world.Clock.FixedStep = step;
        // The report lists every global event of the run, so none may be trimmed away.
        if (_options.ReportPath is not null) world.Fsm.KeepWholeBroadcastLog = true;

        _registerScenes(world);
        var scene = _options.Scene ?? (_replay is null ? GameScenes.FirstScene : PlayScene.Name);
        if (!world.HasScene(scene))
        {
            var known = string.Join(", ", world.SceneNames.OrderBy(n => n, StringComparer.Ordinal));
            _errors.WriteLine($"tempo-tower: there is no scene '{scene}'. Scenes: {(known.Length == 0 ? "(none)" : known)}.");
            return 2;
        }

        using var services = LocalServices.StartIfNeeded(world, settings);
        ReportMissingSettings(world);

        int exitCode = 0;
        // Allocated before the first frame, so measuring costs the frames nothing.
        var stats = _options.FrameStatsPath is null ? null : new FrameStats(_options.Frames ?? FrameStats.DefaultCapacity);
        try
        {
            _platform.Open(world);
            SetStage(world);
            world.LoadScene(scene);
            if (_preferencesLost is not null) PreferencesLostNotice.Show();
            // A scene that declares the stage variable afresh must not wipe what --stage asked for.
            SetStage(world);
            Loop(world, stats);
        }
        finally
        {
            world.Quit();
            if (stats is not null && _options.FrameStatsPath is { } statsPath)
            {
                if (stats.Dropped > 0) world.Log.Warning($"Frame stats kept the first {stats.Count} frames; {stats.Dropped} more were not recorded");
                if (!TrySave("frame stats", statsPath, stats.Write)) exitCode = 1;
            }
            if (_options.ScreenshotPath is { } shot && !TrySave("screenshot", shot, path => _platform.SaveScreenshot(world, path))) exitCode = 1;
            if (_options.ReportPath is { } report && !TrySave("report", report, path => ReportWriter.Write(world, path))) exitCode = 1;
            _platform.Dispose();
        }
        return exitCode;
    }

    private void Loop(World world, FrameStats? stats)
    {
        long start = Stopwatch.GetTimestamp();
        double last = -1;
        double replayBehind = 0;
        FramesRun = 0;
        var pacer = _platform.FrameCapSeconds is double period ? new FramePacer(period, _platform.SwapWaitsForDisplay) : null;
        Scene? settled = null;
        while (!_stopRequested && !world.QuitRequested)
        {
            if (_options.Frames is int budget && FramesRun >= budget) break;
            stats?.BeginFrame();
            if (!_platform.BeginFrame(world)) break;
            stats?.EndInput();
            double now = FrameClock?.Invoke() ?? Stopwatch.GetElapsedTime(start).TotalSeconds;
            float measured = last < 0 ? NominalFrameSeconds : (float)(now - last);
            last = now;
            if (_replay is null) world.Step(measured);
            else StepReplay(world, _options.FixedDeltaTime ?? measured, ref replayBehind);
            stats?.EndUpdate();
            var drawn = stats is null ? default : _platform.DrawingWork;
            _platform.Render(world);
            if (!ReferenceEquals(settled, world.ActiveScene))
            {
                // A scene's first frame is long anyway (it builds, starts and uploads everything).
                // Collecting here moves all it made to the oldest generation at once, so the first
                // collection in play (often set off by a worker's garbage, at the result) has no
                // scene's worth of survivors to copy and stays short.
                settled = world.ActiveScene;
                GC.Collect();
            }
            stats?.EndRender();
            stats?.Drew(drawn, _platform.DrawingWork);
            _platform.Present(world);
            if (pacer is not null)
            {
                double waited = pacer.Wait();
                stats?.Waited(waited);
            }
            stats?.EndFrame();
            FramesRun++;
        }
    }

    /// <summary>
    /// A replay's world runs at its own fixed step whatever the frames: as many steps as the
    /// frame's time holds (the rest carried to the next frame), or one a frame headless without
    /// --fixed-dt, where it runs as fast as it can. So a replay gives the same play at any frame
    /// rate, and the window shows it at its real pace.
    /// </summary>
    private void StepReplay(World world, float frameSeconds, ref double behind)
    {
        if (_options.Headless && _options.FixedDeltaTime is null)
        {
            world.Step(ReplayRunner.Step);
            return;
        }
        // A stalled frame (a dragged window) is not caught up at once: at most a quarter second a frame.
        behind = System.Math.Min(behind + frameSeconds, 0.25 + ReplayRunner.Step);
        while (behind >= ReplayRunner.Step && !world.QuitRequested)
        {
            world.Step(ReplayRunner.Step);
            behind -= ReplayRunner.Step;
        }
    }

    private void SetStage(World world)
    {
        if (_options.Stage is null) return;
        var globals = world.Fsm.Globals;
        if (globals.FindOwn(GameVariables.LocalStageName, VariableType.String) is FsmString existing) existing.Value = _options.Stage;
        else globals.DeclareString(GameVariables.LocalStageName, _options.Stage);
    }

    private static void ReportMissingSettings(World world)
    {
        foreach (var key in HostConfiguration.GameKeys)
            if (!world.Settings.ContainsKey(key))
                world.Log.Warning($"Setting {key} is not configured");
    }

    private bool TrySave(string what, string path, Action<string> save)
    {
        try
        {
            save(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            _errors.WriteLine($"tempo-tower: the {what} could not be written to '{path}': {ex.Message}");
            return false;
        }
    }
}
