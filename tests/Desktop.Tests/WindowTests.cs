/*
 * Runs the built game as a separate process and judges it from outside: by its exit code, printed
 * output, screenshots and the files it leaves in a data folder. The tests start it through Run,
 * many by way of RunHost, which collects both output streams and gives up after a time limit. Each
 * test works in a temporary folder of its own. Those that need the current display return early
 * when there is none, unless CI is set; one brings its own virtual screen.
 */
using System.Diagnostics;
using Raylib_cs;
using TempoTower.Desktop.Platform;

namespace TempoTower.Desktop.Tests;

/// <summary>The real window under a display (Xvfb in CI): the demo draws and its screenshot shows it.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the preferences, lock and
    /// screenshots of one case cannot reach another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tt-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void DemoScreenshotShowsAPicture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // CI runs the tests under xvfb-run; a missing display there is a broken set-up, not a pass.
            Assert.True(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")), "CI is set but there is no DISPLAY for the window test");
            return;
        }

        // The test does not create the shots folder, so the host has to do it for the screenshot
        // to exist.
        var shot = Path.Combine(_dir, "shots", "demo.png");
        var report = Path.Combine(_dir, "report.json");
        var (code, output) = RunHost("--scene", "Demo", "--frames", "30", "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"the host exited with {code}:\n{output}");
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);
        Assert.True(File.Exists(report), "no report was written:\n" + output);

        var image = Raylib.LoadImage(shot);
        try
        {
            // The first window is portrait, of the canvas's 9:16 shape, as large as the screen allows.
            Assert.InRange(image.Width * 16.0 / image.Height, 8.95, 9.05);
            Assert.InRange(image.Height, WindowPlacement.MinHeight, 1920);
            // A blank or one-colour frame has a handful of colours; the demo has sky, art and text.
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < image.Height; y += 3)
                for (int x = 0; x < image.Width; x += 3)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            Assert.True(colours.Count > 200, $"the screenshot looks blank: {colours.Count} colours");
            // The title's white letters stand on the sky at the top.
            var top = new HashSet<(byte, byte, byte)>();
            // Positions are given for a picture 540 wide and scaled to the real one. At 409 wide k
            // is about 0.757, so the scan covers x from 90 to 317 on row 56.
            float k = image.Width / 540f;
            for (int x = (int)(120 * k); x < (int)(420 * k); x++) { var c = Raylib.GetImageColor(image, x, (int)(75 * k)); top.Add((c.R, c.G, c.B)); }
            Assert.Contains((byte.MaxValue, byte.MaxValue, byte.MaxValue), top);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void TheWindowsFrameStatsCountTheGlyphsAndPicturesEachFrameDrew()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.True(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")), "CI is set but there is no DISPLAY for the window test");
            return;
        }
        var csv = Path.Combine(_dir, "frames.csv");
        var (code, output) = RunHost("--scene", "Demo", "--frames", "20", "--uncapped", "--frame-stats", csv, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"the host exited with {code}:\n{output}");
        // The first line is skipped as a header. Counted from 0, column 11 is read as the glyphs
        // and column 12 as the picture uploads, so a change in the column order breaks this test.
        var rows = File.ReadAllLines(csv).Skip(1).Select(l => l.Split(',')).ToList();
        int glyphs = rows.Sum(r => int.Parse(r[11], System.Globalization.CultureInfo.InvariantCulture));
        // The first frame uploads the scene's pictures; its labels' glyphs are rasterised as they are drawn and ahead.
        Assert.True(int.Parse(rows[0][12], System.Globalization.CultureInfo.InvariantCulture) > 0, "the first frame uploaded no picture");
        Assert.True(glyphs > 0, "no frame rasterised a glyph");
    }

    [Fact]
    public void OnA1366By768ScreenTheFirstWindowIsTheTallestPortraitThatFitsAndItIsRemembered()
    {
        // There is no DISPLAY check here, because xvfb-run starts a virtual screen, of the exact
        // size the expected numbers depend on.
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            Assert.True(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")), "CI is set but xvfb-run is missing for the 1366 x 768 window test");
            return;
        }
        var data = Path.Combine(_dir, "laptop");
        var shot = Path.Combine(_dir, "laptop.png");
        // -a picks a free display number, so a server already running does not get in the way. The
        // whole -screen text is one argument, which xvfb-run hands on to the X server.
        var (code, output) = Run(xvfb, ["-a", "-s", "-screen 0 1366x768x24", "dotnet", HostDll, "--scene", "Demo", "--frames", "10", "--screenshot", shot, "--data-dir", data]);
        Assert.True(code == 0, $"the host exited with {code}:\n{output}");
        var image = Raylib.LoadImage(shot);
        try
        {
            // The height leaves 40 of the 768 pixels free, and 728 * 9 / 16 = 409.5 is cut to 409.
            Assert.Equal((409, 728), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        // The position centres the window: (1366 - 409) / 2 = 478.5, stored as 478, and (768 -
        // 728) / 2 = 20. The entries are matched as raw text, so added spaces in the JSON would
        // fail the test.
        foreach (var (key, value) in new[] { (WindowPlacement.WidthKey, 409), (WindowPlacement.HeightKey, 728), (WindowPlacement.XKey, 478), (WindowPlacement.YKey, 20) })
            Assert.Contains($"\"{key}\":{{\"kind\":\"int\",\"value\":{value}}}", prefs);
    }

    [Fact]
    public void WithoutSoundOnlyTheGameSaysSoNotTheSoundLibraries()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.True(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")), "CI is set but there is no DISPLAY for the window test");
            return;
        }
        // No sound server and no sound card for this run, whatever the machine has.
        var (code, output) = Run("env", ["PULSE_SERVER=unix:/nonexistent/pulse", "ALSA_CONFIG_PATH=/nonexistent/alsa.conf", "dotnet", HostDll,
            "--scene", "Demo", "--frames", "5", "--data-dir", Path.Combine(_dir, "quiet")]);
        Assert.True(code == 0, $"the host exited with {code}:\n{output}");
        // Run joins standard error to standard output, so lines that a native library prints by
        // itself are caught here too.
        Assert.DoesNotContain("ALSA lib", output);
        Assert.DoesNotContain("AUDIO:", output);
        // One line, with the reason our own sound output could not connect.
        var warning = Assert.Single(output.Split('\n'), l => l.Contains("No audio device", StringComparison.Ordinal));
        Assert.Contains("(PulseAudio: ", warning);
        Assert.Contains("the game runs without sound", warning);
    }

    /// <summary>
    /// Two of the cases lack --headless and there is no display check, so a bad switch has to be
    /// refused even where no window can open. The strings after the message are gathered into args.
    /// </summary>
    [Theory]
    [InlineData("--frames needs a whole number", "--frames", "zero")]
    [InlineData("Unknown autoplay mode 'sometimes'", "--autoplay", "sometimes")]
    [InlineData("There is no stage 'Stage9'", "--stage", "Stage9", "--headless")]
    [InlineData("Menu:Tab must be one of", "--Menu:Tab=Bogus", "--headless")]
    public void BadSwitchExitsWithTwo(string message, params string[] args)
    {
        var (code, output) = RunHost(args);
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolderSaysSoAndLeavesTheFilesAlone()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        // A valid file is put there first, so that a save by the second copy would show as changed
        // bytes.
        File.WriteAllText(prefs, "{\"version\":1,\"values\":{}}");
        var before = File.ReadAllBytes(prefs);
        // This test process plays the first copy: it holds the folder's lock.
        using (var held = Runtime.DataFolderLock.TryAcquire(data))
        {
            Assert.NotNull(held);
            var (code, output) = RunHost("--headless", "--frames", "5", "--data-dir", data);
            Assert.Equal(3, code);
            Assert.Contains("already running on this data folder", output);
            Assert.Equal(before, File.ReadAllBytes(prefs));
            Assert.False(File.Exists(Path.Combine(data, "tempo-tower.log")), "the second copy wrote to the log");
        }
        // Once the first copy has ended, the folder is free again.
        var (after, afterOutput) = RunHost("--headless", "--frames", "5", "--scene", "Demo", "--data-dir", data);
        // Success here relies on the using block having released the lock; were it still held, the
        // host would exit with 3 again.
        Assert.True(after == 0, afterOutput);
    }

    private static string HostDll => Path.Combine(AppContext.BaseDirectory, "TempoTower.dll");

    private static (int Code, string Output) RunHost(params string[] args) => Run("dotnet", [HostDll, .. args]);

    private static (int Code, string Output) Run(string program, string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Added one by one, arguments that contain spaces stay whole without quoting by hand.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills an unread pipe blocks on its next
        // write, and waiting for it first would then last until the time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // xvfb-run starts further processes, so killing only the direct child could leave the
            // host and the virtual screen running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the host did not finish in 90 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
