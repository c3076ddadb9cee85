/*
 * Runs the unpacked Linux game as a separate process and judges it by its exit code, printed text,
 * screenshot and JSON report. The build fixture is shared through the collection, so the tests use
 * one unpacked folder and must leave it unchanged, while homes, data and reports go to new folders
 * that carry no state over. Runs that end by themselves go through Play, which waits for the exit.
 * The embedded server test uses Run.StartAsync instead, because the game has to stay up while HTTP
 * requests are made, and it must stop the process itself.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace TempoTower.Release.Tests;

/// <summary>
/// The Linux player's archive as a player meets it: unpacked, started with a clean environment and
/// nothing on PATH (so no SDK or shared runtime can help), on the title, through a whole stage and
/// against its own embedded server; and installed into a home folder's menu.
/// </summary>
[Collection(ReleaseCollection.Name)]
public sealed partial class PlayerArchiveTests(ReleaseBuild build)
{
    private string Game => Path.Combine(build.GameFolder, "TempoTower");

    /// <summary>
    /// PATH is a new, empty folder. The arguments must make the game end by itself, as --version or
    /// --frames do: after three minutes Run.Capture kills it and answers -1, which fails the
    /// callers' check for 0. The output holds both stdout and stderr.
    /// </summary>
    private (int Code, string Output) Play(params string[] args) =>
        Run.Capture(Run.Clean(Game, build.NewFolder("home"), build.NewFolder("empty-path"), args), TimeSpan.FromMinutes(3));

    [Fact]
    public void FolderHoldsTheGameItsDataAndOnlyLinuxNatives()
    {
        // File names are case-sensitive on Linux, so "assets/Icon" needs its capital letter here
        // and in the archive.
        foreach (var file in new[]
                 {
                     "TempoTower", "appsettings.json", "data/en.json", "data/ja.json", "libraylib.so", "install.sh", "tempo-tower.desktop",
                     "README.txt", "assets/fonts/VL-Gothic-Regular.ttf", "assets/fonts/VL-Gothic-LICENSE.txt", "assets/Icon/tempo-tower-256.png",
                     "licenses/THIRD-PARTY-NOTICES.txt", "licenses/dotnet-runtime-LICENSE.txt", "licenses/aspnetcore-runtime-LICENSE.txt",
                 })
            Assert.True(File.Exists(Path.Combine(build.GameFolder, file)), $"{file} is missing from the game's folder");
        // The ending .dll is no sign of a foreign file, since managed assemblies have it on Linux
        // too. Only the Windows raylib is therefore picked out, by its full name.
        var foreign = Directory.GetFiles(build.GameFolder, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".dylib", StringComparison.Ordinal) || f.EndsWith(".exe", StringComparison.Ordinal) || Path.GetFileName(f) == "raylib.dll")
            .ToList();
        Assert.Empty(foreign);
        // The embedded server and verifier are libraries here: their own launchers stay out.
        foreach (var launcher in new[] { "TempoTower.Server", "TempoTower.Verifier", "TempoTower.Verifier.runtimeconfig.json" })
            Assert.False(File.Exists(Path.Combine(build.GameFolder, launcher)), $"{launcher} is in the game's folder");
    }

    [Fact]
    public void VersionIsTheOneTheReleaseWasGiven()
    {
        var (code, output) = Play("--version");
        Assert.True(code == 0, output);
        // Trim takes off the line end only around the text, so any further line on stdout or
        // stderr fails this as well.
        Assert.Equal($"Tempo Tower {ReleaseBuild.Version}", output.Trim());
    }

    [Fact]
    public void TitleShowsInAWindow()
    {
        // Run.Clean passes DISPLAY on only when it is set and not empty. Outside CI a missing
        // display ends the test early, and it counts as passed.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // CI runs the tests under xvfb-run; a missing display there is a broken set-up, not a pass.
            Assert.True(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")), "CI is set but there is no DISPLAY for the window test");
            return;
        }
        var shot = Path.Combine(build.NewFolder("shots"), "title.png");
        // Forty frames of 0.016666 s are about 0.67 s of game time.
        var (code, output) = Play("--frames", "40", "--fixed-dt", "0.016666", "--screenshot", shot, "--data-dir", build.NewFolder("data"));
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);
        // Kept where a person can open it after the run.
        var kept = Path.Combine(build.RepositoryRoot, "artifacts", "test-screens", "release-title.png");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        // The first picture lies under the build's Root, which is deleted when the run ends. The
        // copy has a fixed name, so an earlier run's picture must be overwritten.
        File.Copy(shot, kept, overwrite: true);

        // The pixels are in native memory that the garbage collector does not free, hence the
        // finally below, which also runs when an assertion throws. The ratio check accepts about
        // 1.742 to 1.813 around 16/9 = 1.778.
        var image = Raylib.LoadImage(shot);
        try
        {
            // The window fits the screen, at the canvas's 9:16.
            Assert.InRange(image.Height / (float)image.Width, 16f / 9f * 0.98f, 16f / 9f * 1.02f);
            var colours = new HashSet<(byte, byte, byte)>();
            // Takes every third pixel both ways, about one in nine, which is plenty for counting
            // colours.
            for (int y = 0; y < image.Height; y += 3)
                for (int x = 0; x < image.Width; x += 3)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            // A blank or missing-asset frame has a handful of colours; the title has sky, villagers and text.
            Assert.True(colours.Count > 200, $"the title looks blank: {colours.Count} colours");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void AutoplayClearsAStageHeadless()
    {
        var report = Path.Combine(build.NewFolder("report"), "stage.json");
        // The frame limit allows about 1000 s of game time. The events in the report, not the exit
        // code, tell whether the stage was cleared.
        var (code, output) = Play("--scene", "Play", "--stage", "Stage1", "--autoplay", "perfect", "--headless", "--fixed-dt", "0.016666",
            "--frames", "60000", "--report", report, "--data-dir", build.NewFolder("data"));
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        var events = json["events"]!.AsArray().Select(e => (string?)e!["name"]).ToList();
        Assert.Contains("GAME_CLEAR", events);
        Assert.DoesNotContain("GAME_OVER", events);
        // A stage can be cleared in spite of logged errors, so they are checked separately.
        Assert.Equal(0, (int)json["log"]!["error"]!);
    }

    [Fact]
    public void MenuReachesTheEmbeddedServer()
    {
        // Headless frames follow the real clock here, so the reply is waited for as a player would.
        var report = Path.Combine(build.NewFolder("report"), "menu.json");
        // The frame limit also bounds the wait: a reply that has not come by the last frame shows
        // up as a missing CONNECT_COMPLETE.
        var (code, output) = Play("--scene", "MenuScreen", "--headless", "--frames", "40000", "--report", report, "--data-dir", build.NewFolder("data"));
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Contains("CONNECT_COMPLETE", json["events"]!.AsArray().Select(e => (string?)e!["name"]));
        Assert.Equal(0, (int)json["log"]!["error"]!);
    }

    [Fact]
    public async Task EmbeddedServerAnswersTheAppServerAndTheBackend()
    {
        // The game left on its title starts its own server; the test then talks to it directly.
        var start = Run.Clean(Game, build.NewFolder("home"), build.NewFolder("empty-path"), "--headless", "--data-dir", build.NewFolder("data"));
        // There is no --frames, so the game runs until it is stopped. If it exits early or prints
        // no matching line within 60 s, StartAsync cleans up the process and throws.
        var (process, match, output) = await Run.StartAsync(start, LocalServerLine(), TimeSpan.FromSeconds(60));
        using (process)
        {
            try
            {
                // The client must encrypt with the values the embedded server uses, so they come
                // from the settings file beside the game.
                var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(build.GameFolder, "appsettings.json")))!["AppServer"]!;
                // A relative request path replaces whatever follows the last slash of BaseAddress.
                // Trimming and adding one makes sure there is exactly one at the end.
                using var http = new HttpClient { BaseAddress = new Uri(match.Groups[1].Value.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(30) };
                await ServiceSmoke.GetInfoRoundTripAsync(http, (string)settings["CipherKey"]!, (string)settings["CipherIV"]!);
                await ServiceSmoke.BackendSignUpAndLogInAsync(http);
            }
            catch (Exception e)
            {
                // A failed request says little alone, so the game's own output is added to the
                // message.
                throw new Xunit.Sdk.XunitException($"{e.Message}\ngame output:\n{output()}");
            }
            finally
            {
                // Has to come before the check below, because ExitCode throws while the process is
                // running. Stop kills a game that ignores SIGTERM for 15 s, and the exit code is
                // then not 0.
                Run.Stop(process);
            }
            Assert.True(process.ExitCode == 0, $"the game did not end cleanly on SIGTERM ({process.ExitCode}):\n{output()}");
        }
    }

    [Fact]
    public void InstallPutsTheGameInTheMenuAndUninstallTakesItOut()
    {
        var home = build.NewFolder("home");
        var prefix = Path.Combine(home, ".local");
        // The script needs the system's ordinary tools, so PATH is not empty here. Handing it to
        // /bin/sh as an argument works even without its execute bit.
        var shell = (params string[] args) => Run.Capture(Run.Clean("/bin/sh", home, "/usr/bin:/bin", args), TimeSpan.FromMinutes(2));

        var (code, output) = shell(Path.Combine(build.GameFolder, "install.sh"));
        Assert.True(code == 0, output);
        var entry = Path.Combine(prefix, "share", "applications", "tempo-tower.desktop");
        Assert.True(File.Exists(entry), "no desktop entry:\n" + output);
        var lines = File.ReadAllLines(entry);
        // A desktop entry's Exec does not expand ~ or $HOME, so the installer has to write the
        // full path of this home.
        Assert.Contains($"Exec=\"{prefix}/lib/tempo-tower/TempoTower\"", lines);
        // This is a name and not a path: desktops look it up in the hicolor size folders, so the
        // PNG files checked below must bear the same name.
        Assert.Contains("Icon=tempo-tower", lines);
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
            Assert.True(File.Exists(Path.Combine(prefix, "share", "icons", "hicolor", $"{size}x{size}", "apps", "tempo-tower.png")), $"no {size} px icon");

        // The launcher on PATH starts the installed copy.
        var launched = Run.Capture(Run.Clean(Path.Combine(prefix, "bin", "tempo-tower"), home, "/usr/bin:/bin", "--version"), TimeSpan.FromMinutes(1));
        Assert.Equal((0, $"Tempo Tower {ReleaseBuild.Version}"), (launched.Code, launched.Output.Trim()));

        // The player's progress outlives an uninstall.
        var progress = Path.Combine(home, ".local", "share", "tempo-tower", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(progress)!);
        // Only the file's presence is checked later, so an empty JSON object will do.
        File.WriteAllText(progress, "{}");
        (code, output) = shell(Path.Combine(prefix, "lib", "tempo-tower", "install.sh"), "--uninstall");
        // The script that ran was the installed copy, so it had to remove the very folder it lay
        // in.
        Assert.True(code == 0, output);
        Assert.False(File.Exists(entry));
        Assert.False(Directory.Exists(Path.Combine(prefix, "lib", "tempo-tower")));
        Assert.False(File.Exists(Path.Combine(prefix, "bin", "tempo-tower")));
        Assert.True(File.Exists(progress), "uninstalling took the player's data");
    }

    /// <summary>
    /// Group 1 is the address up to the next white space. The wording must match what the game
    /// prints, or StartAsync waits in vain until its limit.
    /// </summary>
    [GeneratedRegex(@"Local app server and backend on (http://\S+)")]
    private static partial Regex LocalServerLine();
}
