using System.Diagnostics;
using Raylib_cs;

namespace TempoTower.Desktop.Tests;

/// <summary>The real window under a display (Xvfb in CI): the demo draws and its screenshot shows it.</summary>
public sealed class WindowTests : IDisposable
{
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

        var shot = Path.Combine(_dir, "shots", "demo.png");
        var report = Path.Combine(_dir, "report.json");
        var (code, output) = RunHost("--scene", "Demo", "--frames", "30", "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"the host exited with {code}:\n{output}");
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);
        Assert.True(File.Exists(report), "no report was written:\n" + output);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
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
            for (int x = 120; x < 420; x++) { var c = Raylib.GetImageColor(image, x, 75); top.Add((c.R, c.G, c.B)); }
            Assert.Contains((byte.MaxValue, byte.MaxValue, byte.MaxValue), top);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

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
        Assert.True(after == 0, afterOutput);
    }

    private static (int Code, string Output) RunHost(params string[] args)
    {
        var host = Path.Combine(AppContext.BaseDirectory, "TempoTower.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(host);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the host did not finish in 90 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
