using System.Globalization;
using TempoTower.Game.Scenes.Play;
using TempoTower.Runtime;

namespace TempoTower.Desktop.Hosting;

/// <summary>
/// What the command line asks of the host. Switches take their value as the next argument or
/// after '=' (<c>--frames 120</c>, <c>--frames=120</c>). Arguments of the form
/// <c>--Section:Key=value</c> are configuration overrides and go to the configuration stack
/// untouched. Anything else is an error, so a typo never runs the game with a silent default.
/// </summary>
// Public, unlike the rest of the host: the tests' tables of cases read it.
public sealed record HostOptions
{
    /// <summary>The scene to start with; null for the game's first scene.</summary>
    public string? Scene { get; init; }
    /// <summary>Written to the global string "local_stage_name" before the scene starts.</summary>
    public string? Stage { get; init; }
    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; init; }
    /// <summary>Every frame lasts exactly this many seconds of game time.</summary>
    public float? FixedDeltaTime { get; init; }
    public bool Headless { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? DataDirectory { get; init; }
    public string? Autoplay { get; init; }
    public string? ReportPath { get; init; }
    /// <summary>The least level the log writes; null for the player's setting (info unless they chose debug).</summary>
    public LogLevel? LogLevel { get; init; }
    /// <summary>A replay file to play instead of a player's input.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>No vsync and no frame cap: frames run back to back (for measuring).</summary>
    public bool Uncapped { get; init; }
    /// <summary>Where the per-frame timings are written as CSV at the end of the run.</summary>
    public string? FrameStatsPath { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>Print the build's version and stop.</summary>
    public bool ShowVersion { get; init; }
    /// <summary>The <c>--Section:Key=value</c> arguments, in order, for the configuration stack.</summary>
    public IReadOnlyList<string> ConfigurationArguments { get; init; } = [];

    /// <summary>The XDG data folder of the game (~/.local/share/tempo-tower on Linux).</summary>
    public static string DefaultDataDirectory =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "tempo-tower");

    public const string Usage = """
        Usage: TempoTower [switches] [--Section:Key=value ...]
          --scene NAME         start scene (default: the game's first scene)
          --stage NAME         set the global string "local_stage_name" before the scene starts
          --frames N           quit after N frames
          --fixed-dt SECONDS   every frame lasts exactly SECONDS of game time
          --headless           run the frame loop without window or audio, as fast as it can
          --screenshot PATH    write a PNG of the last frame
          --data-dir DIR       folder for preferences and logs (default ~/.local/share/tempo-tower)
          --autoplay MODE      let the stage play itself (perfect, good, miss, random:SEED or blind:SEED)
          --report PATH        write the final global variables, events and log counts as JSON
          --log-level LEVEL    least level written to the log: debug, info (default), warning or error
          --replay FILE        play a replay file (its stage, its inputs); headless or with --report it quits after the result
          --uncapped           no vsync and no 60 fps cap: frames run as fast as they can
          --frame-stats PATH   write one CSV row per frame (input, update, render, present in ms,
                               bytes allocated, collections so far) at the end of the run
          --help               show this text
          --version            show the game's version
          --Section:Key=value  override a configuration value (e.g. --AppServer:BaseAddress=http://...)
        """;

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new HostOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var config = new List<string>();

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] ?? "";
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                if (arg is "-h" or "-?") { options = options with { ShowHelp = true }; continue; }
                throw new HostOptionsException($"Unexpected argument '{arg}'. Switches start with '--'; run with --help for the list.");
            }

            string name = arg[2..];
            string? inlineValue = null;
            int eq = name.IndexOf('=');
            if (eq >= 0)
            {
                inlineValue = name[(eq + 1)..];
                name = name[..eq];
            }

            if (name.Contains(':'))
            {
                // A configuration override; the configuration stack reads both "--K=v" and "--K v".
                if (name.Split(':').Any(p => p.Length == 0))
                    throw new HostOptionsException($"Bad configuration key in '{arg}'.");
                if (inlineValue is not null) config.Add(arg);
                else
                {
                    if (i + 1 >= args.Count) throw new HostOptionsException($"'{arg}' needs a value.");
                    config.Add($"--{name}={args[++i]}");
                }
                continue;
            }

            if (!seen.Add(name)) throw new HostOptionsException($"--{name} is given more than once.");

            string Value()
            {
                if (inlineValue is not null)
                {
                    if (inlineValue.Length == 0) throw new HostOptionsException($"--{name} needs a value.");
                    return inlineValue;
                }
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new HostOptionsException($"--{name} needs a value.");
                var v = args[++i];
                if (v.Length == 0) throw new HostOptionsException($"--{name} needs a value.");
                return v;
            }

            void NoValue()
            {
                if (inlineValue is not null) throw new HostOptionsException($"--{name} takes no value.");
            }

            options = name switch
            {
                "scene" => options with { Scene = Value() },
                "stage" => options with { Stage = ParseStage(Value()) },
                "frames" => options with { Frames = ParseFrames(Value()) },
                "fixed-dt" => options with { FixedDeltaTime = ParseStep(Value()) },
                "headless" => NoValueThen(NoValue, options with { Headless = true }),
                "screenshot" => options with { ScreenshotPath = Value() },
                "data-dir" => options with { DataDirectory = Value() },
                "autoplay" => options with { Autoplay = ParseAutoplay(Value()) },
                "report" => options with { ReportPath = Value() },
                "log-level" => options with { LogLevel = ParseLogLevel(Value()) },
                "replay" => options with { ReplayPath = Value() },
                "uncapped" => NoValueThen(NoValue, options with { Uncapped = true }),
                "frame-stats" => options with { FrameStatsPath = Value() },
                "help" => NoValueThen(NoValue, options with { ShowHelp = true }),
                "version" => NoValueThen(NoValue, options with { ShowVersion = true }),
                _ => throw new HostOptionsException($"Unknown switch '--{name}'. Run with --help for the list."),
            };
        }

        if (options.Headless && options.ScreenshotPath is not null)
            throw new HostOptionsException("--screenshot needs a window; it cannot be combined with --headless.");
        if (options.ReplayPath is not null && (options.Autoplay is not null || options.Stage is not null || options.Scene is not null && options.Scene != "Play"))
            throw new HostOptionsException("--replay plays the replay's own stage; it cannot be combined with --autoplay, --stage or another --scene.");
        if (options.ScreenshotPath is { } shot && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new HostOptionsException($"--screenshot writes a PNG file; give a path ending in .png, not '{shot}'.");
        return options with { ConfigurationArguments = config };
    }

    private static HostOptions NoValueThen(Action check, HostOptions next)
    {
        check();
        return next;
    }

    private static string ParseStage(string text)
    {
        if (!StageTable.StageNames.Contains(text, StringComparer.Ordinal))
            throw new HostOptionsException($"There is no stage '{text}'. Stages: {string.Join(", ", StageTable.StageNames)}.");
        return text;
    }

    private static string ParseAutoplay(string text)
    {
        if (StageAutoplayMode.Parse(text, out var error) is null)
            throw new HostOptionsException($"--autoplay: {error}.");
        return text;
    }

    /// <summary>"debug", "info", "warning" or "error", in any case; null for anything else.</summary>
    public static LogLevel? LogLevelNamed(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "debug" => Runtime.LogLevel.Debug,
        "info" => Runtime.LogLevel.Info,
        "warning" => Runtime.LogLevel.Warning,
        "error" => Runtime.LogLevel.Error,
        _ => null,
    };

    private static LogLevel ParseLogLevel(string text) =>
        LogLevelNamed(text) ?? throw new HostOptionsException($"--log-level needs debug, info, warning or error, not '{text}'.");

    private static int ParseFrames(string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new HostOptionsException($"--frames needs a whole number of at least 1, not '{text}'.");
        return n;
    }

    private static float ParseStep(string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s <= 0f || s > 1f)
            throw new HostOptionsException($"--fixed-dt needs a number of seconds above 0 and at most 1, not '{text}'.");
        return s;
    }
}
