using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using TempoTower.Desktop.Platform;
using TempoTower.Game.Scenes.Demos;

namespace TempoTower.Desktop.Tests;

/// <summary>
/// Clicks whose press and release reach the game between two of its frames (a touchpad's
/// tap-to-click): each one counts. The test runs its own X server of a known size, puts the
/// game's window there and clicks through the X server's test extension, the way a device would.
/// </summary>
public sealed class QuickClickTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tt-click-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Five quick clicks on the demo's button: with the pointer resting on it first, and with the
    /// pointer coming from elsewhere in the same instant as each click (a tap on a touchpad that
    /// also moves the pointer, or a touch screen), when the game has had no frame to see it arrive.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task FiveQuickClicksOnAButtonAreFiveClicks(bool movedWithEachClick)
    {
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null || !NativeLibrary.TryLoad("libXtst.so.6", out _))
        {
            Assert.True(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")), "CI is set but Xvfb or libXtst is missing for the click test");
            return;
        }
        // The server picks a free display itself and says which once it is ready.
        using var server = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1366x768x24 -nolisten tcp")
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        try
        {
            var line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(int.TryParse(line, out _), "the X server did not start");
            string display = ":" + line!.Trim();

            var data = Path.Combine(_dir, "data");
            var report = Path.Combine(_dir, "report.json");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "TempoTower.dll"), "--scene", DemoScene.Name, "--data-dir", data, "--report", report })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            // No sound for this run: the game says so once its window is open, which is the cue to click.
            psi.Environment["PULSE_SERVER"] = "unix:/nonexistent/pulse";
            psi.Environment["ALSA_CONFIG_PATH"] = "/nonexistent/alsa.conf";
            using var host = Process.Start(psi)!;
            var output = host.StandardOutput.ReadToEndAsync();
            var errors = host.StandardError.ReadToEndAsync();
            try
            {
                var log = Path.Combine(data, "tempo-tower.log");
                WaitFor(() => File.Exists(log) && ReadShared(log).Contains("No audio device"), "the game's window did not open");
                Thread.Sleep(1500);

                // The demo's button, on the first window of a 1366 x 768 screen.
                var window = WindowPlacement.First(new WindowRect(0, 0, 1366, 768));
                var view = CanvasViewport.Fit(window.Width, window.Height);
                var button = view.CanvasToWindow(new System.Numerics.Vector2(310, 370));
                int x = window.X + (int)button.X, y = window.Y + (int)button.Y;
                var away = view.CanvasToWindow(new System.Numerics.Vector2(310, 1500));
                Click(display, x, y, times: 5, movedFrom: movedWithEachClick ? (window.X + (int)away.X, window.Y + (int)away.Y) : null);
                Thread.Sleep(1000);
            }
            finally
            {
                // A polite stop: the report is still written.
                if (!host.HasExited) Process.Start("kill", ["-TERM", host.Id.ToString()])!.WaitForExit();
                if (!host.WaitForExit(TimeSpan.FromSeconds(30))) host.Kill(entireProcessTree: true);
            }
            Assert.True(File.Exists(report), "no report:\n" + await output + await errors);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            int cheers = doc.RootElement.GetProperty("events").EnumerateArray().Count(e => e.GetProperty("name").GetString() == DemoController.CheerEvent);
            Assert.Equal(5, cheers);
        }
        finally
        {
            // Politely, so the server removes its lock and socket.
            Process.Start("kill", ["-TERM", server.Id.ToString()])!.WaitForExit();
            if (!server.WaitForExit(TimeSpan.FromSeconds(10))) server.Kill();
        }
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private static void WaitFor(Func<bool> done, string failure)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, failure);
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Moves the pointer there and clicks, each press and release sent together so both arrive
    /// between two frames. With <paramref name="movedFrom"/>, the pointer waits there before each
    /// click and the move to the button goes with the press and release.
    /// </summary>
    private static void Click(string display, int x, int y, int times, (int X, int Y)? movedFrom = null)
    {
        var d = XOpenDisplay(display);
        Assert.NotEqual(IntPtr.Zero, d);
        try
        {
            XTestFakeMotionEvent(d, -1, x, y, 0);
            XFlush(d);
            Thread.Sleep(300);
            for (int i = 0; i < times; i++)
            {
                if (movedFrom is { } from)
                {
                    XTestFakeMotionEvent(d, -1, from.X, from.Y, 0);
                    XFlush(d);
                    Thread.Sleep(250);
                    XTestFakeMotionEvent(d, -1, x, y, 0);
                }
                XTestFakeButtonEvent(d, 1, 1, 0);
                XTestFakeButtonEvent(d, 1, 0, 0);
                XFlush(d);
                Thread.Sleep(250);
            }
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
