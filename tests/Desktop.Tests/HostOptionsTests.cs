/*
 * Pins down how HostOptions.Parse turns a command line into an options object or a
 * HostOptionsException. Accepted command lines come from a table that pairs the arguments with a
 * delegate reading back one property, so one theory can cover text, numbers, enums and flags.
 * Refused ones pair a fragment of the expected message with the arguments. Parse is called
 * directly on arrays, with no process or file involved, and the tests share no mutable state.
 */
using TempoTower.Desktop.Hosting;

namespace TempoTower.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void NoArgumentsMeansTheDefaults()
    {
        // An empty command line is valid. Options that take a value stay null, which keeps "not
        // given" apart from a given value, and the configuration list must be empty rather than
        // null, because Assert.Empty fails on null.
        var o = HostOptions.Parse([]);
        Assert.Null(o.Scene);
        Assert.Null(o.Frames);
        Assert.Null(o.FixedDeltaTime);
        Assert.False(o.Headless);
        Assert.Empty(o.ConfigurationArguments);
    }

    /// <summary>
    /// The expected value is typed object?, so its boxed type has to match what the reader returns:
    /// 120 compares as an int, while a fixed step needs the f suffix to compare as a float.
    /// Configuration arguments are joined with "|" to compare as one string; if --headless leaked
    /// into the list in the last row, the result would be "--Ads:GameId=123|--headless" and the row
    /// would fail.
    /// </summary>
    public static TheoryData<string[], Func<HostOptions, object?>, object?> Valid => new()
    {
        { ["--scene", "MenuScreen"], o => o.Scene, "MenuScreen" },
        { ["--scene=MenuScreen"], o => o.Scene, "MenuScreen" },
        { ["--stage", "Stage3"], o => o.Stage, "Stage3" },
        { ["--stage", "Stage5_Free"], o => o.Stage, "Stage5_Free" },
        { ["--autoplay", "random:7"], o => o.Autoplay, "random:7" },
        { ["--log-level", "debug"], o => o.LogLevel, Runtime.LogLevel.Debug },
        { ["--log-level=Warning"], o => o.LogLevel, Runtime.LogLevel.Warning },
        { ["--frames", "120"], o => o.Frames, 120 },
        { ["--frames=1"], o => o.Frames, 1 },
        { ["--fixed-dt", "0.0166667"], o => o.FixedDeltaTime, 0.0166667f },
        { ["--fixed-dt", "1"], o => o.FixedDeltaTime, 1f },
        { ["--headless"], o => o.Headless, true },
        { ["--screenshot", "out/demo.png"], o => o.ScreenshotPath, "out/demo.png" },
        { ["--screenshot", "DEMO.PNG"], o => o.ScreenshotPath, "DEMO.PNG" },
        { ["--data-dir", "/tmp/tt data"], o => o.DataDirectory, "/tmp/tt data" },
        { ["--autoplay", "perfect"], o => o.Autoplay, "perfect" },
        { ["--report", "r.json"], o => o.ReportPath, "r.json" },
        { ["--uncapped"], o => o.Uncapped, true },
        { ["--frame-stats", "out/frames.csv"], o => o.FrameStatsPath, "out/frames.csv" },
        { ["--frame-stats=f.csv"], o => o.FrameStatsPath, "f.csv" },
        { ["--help"], o => o.ShowHelp, true },
        { ["-h"], o => o.ShowHelp, true },
        { ["--version"], o => o.ShowVersion, true },
        { ["--AppServer:BaseAddress=http://127.0.0.1:5000/"], o => string.Join("|", o.ConfigurationArguments), "--AppServer:BaseAddress=http://127.0.0.1:5000/" },
        // The space-separated form is folded into one argument, so a value starting with "--" cannot be misread.
        { ["--Ads:GameId", "123", "--headless"], o => string.Join("|", o.ConfigurationArguments), "--Ads:GameId=123" },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void ParsesEachSwitch(string[] args, Func<HostOptions, object?> read, object? expected)
    {
        Assert.Equal(expected, read(HostOptions.Parse(args)));
    }

    [Fact]
    public void SwitchesCombine()
    {
        // Mixes the "--name value" and "--name=value" forms. A value has to be consumed along with
        // its switch, or "30" would be refused as an unexpected argument, and the configuration
        // argument in the middle must not end the parsing of --report after it.
        var o = HostOptions.Parse(["--headless", "--frames", "30", "--fixed-dt=0.02", "--scene", "Demo", "--AppServer:CipherKey=k", "--report", "r.json"]);
        Assert.True(o.Headless);
        Assert.Equal(30, o.Frames);
        Assert.Equal(0.02f, o.FixedDeltaTime);
        Assert.Equal("Demo", o.Scene);
        Assert.Equal("r.json", o.ReportPath);
        Assert.Equal(["--AppServer:CipherKey=k"], o.ConfigurationArguments);
    }

    /// <summary>
    /// The message comes first because a params array must be last, which lets a row carry as many
    /// arguments as it needs. The rows mark the edges of the ranges: --frames starts at 1 and must
    /// fit an int, so 99999999999 is refused; --fixed-dt must be above 0, with 1 accepted in the
    /// table above and 2 refused here. "0,016" shows that a decimal comma is not read as a number.
    /// </summary>
    [Theory]
    [InlineData("Unknown switch '--fast'", "--fast")]
    [InlineData("Unknown switch '--Scene'", "--Scene", "Demo")]
    [InlineData("Unexpected argument 'Demo'", "Demo")]
    [InlineData("Unexpected argument '-x'", "-x")]
    [InlineData("Unexpected argument '--'", "--")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--scene needs a value", "--scene", "--headless")]
    [InlineData("--scene needs a value", "--scene=")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "-5")]
    [InlineData("--frames needs a whole number", "--frames", "ten")]
    [InlineData("--frames needs a whole number", "--frames", "1.5")]
    [InlineData("--frames needs a whole number", "--frames", "99999999999")]
    [InlineData("--fixed-dt needs a number", "--fixed-dt", "0")]
    [InlineData("--fixed-dt needs a number", "--fixed-dt", "-0.1")]
    [InlineData("--fixed-dt needs a number", "--fixed-dt", "NaN")]
    [InlineData("--fixed-dt needs a number", "--fixed-dt", "2")]
    [InlineData("--fixed-dt needs a number", "--fixed-dt", "0,016")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--uncapped takes no value", "--uncapped=1")]
    [InlineData("--frame-stats needs a value", "--frame-stats")]
    [InlineData("--frame-stats needs a value", "--frame-stats", "--uncapped")]
    [InlineData("--version takes no value", "--version=2")]
    [InlineData("--frames is given more than once", "--frames", "1", "--frames", "2")]
    [InlineData("cannot be combined with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("ending in .png", "--screenshot", "a.jpg")]
    [InlineData("Bad configuration key", "--AppServer:=x")]
    [InlineData("needs a value", "--AppServer:BaseAddress")]
    // A stage, an autoplay mode or a log level the game does not have stops at once, never plays with defaults.
    [InlineData("There is no stage 'Stage9'", "--stage", "Stage9")]
    [InlineData("There is no stage 'stage1'", "--stage", "stage1")]
    [InlineData("Unknown autoplay mode 'sometimes'", "--autoplay", "sometimes")]
    [InlineData("Unknown autoplay mode 'random:'", "--autoplay", "random:")]
    [InlineData("--log-level needs debug, info, warning or error", "--log-level", "verbose")]
    public void RejectsBadCommandLines(string message, params string[] args)
    {
        // Assert.Throws wants this exact type, so a FormatException or OverflowException escaping
        // from number parsing would fail the row.
        var ex = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(args));
        Assert.Contains(message, ex.Message);
    }
}
