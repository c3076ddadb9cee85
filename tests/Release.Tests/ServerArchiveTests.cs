/*
 * Checks the unpacked server folder, then runs the published server and its verifier as separate
 * processes. The server gets a random key and IV, is called over HTTP through ServiceSmoke, and
 * stays up while the verifier works on the same data folder. That order matters, because the
 * verifier is meant to open the database the server has made. The archive comes from the build
 * fixture shared through the collection, and data, homes and working folders are new.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace TempoTower.Release.Tests;

/// <summary>The server as an operator deploys it: started from its unpacked folder, settings from the environment.</summary>
[Collection(ReleaseCollection.Name)]
public sealed partial class ServerArchiveTests(ReleaseBuild build)
{
    [Fact]
    public void FolderHoldsTheServerItsUnitAndLicences()
    {
        foreach (var file in new[] { "TempoTower.Server", "appsettings.json", "tempo-tower-server.service", "tempo-tower-verifier.service", "README.txt",
                     "verifier/TempoTower.Verifier", "verifier/assets/JSON/StageSettings.json", "licenses/THIRD-PARTY-NOTICES.txt", "licenses/dotnet-runtime-LICENSE.txt", "libe_sqlite3.so" })
            Assert.True(File.Exists(Path.Combine(build.ServerFolder, file)), $"{file} is missing from the server's folder");
        Assert.Contains(ReleaseBuild.Version, File.ReadAllText(Path.Combine(build.ServerFolder, "README.txt")));
        // Nothing of the game: the server's folder carries no window library.
        Assert.Empty(Directory.GetFiles(build.ServerFolder, "*raylib*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task PublishedServerAnswersTheAppServerAndTheBackend()
    {
        var data = build.NewFolder("server-data");
        // The operator's own key and IV, given only through the environment.
        string key = RandomText(32), iv = RandomText(32);
        // Port 0 lets the system pick a free port, so nothing can clash. The real one is read from
        // the line that ListeningLine matches.
        var start = Run.Clean(Path.Combine(build.ServerFolder, "TempoTower.Server"), build.NewFolder("server-home"), build.NewFolder("empty-path"),
            "--urls", "http://127.0.0.1:0");
        // The working folder is not the server's own, so a file looked up relative to it instead
        // of the program would be missing.
        start.WorkingDirectory = build.NewFolder("server-cwd");
        // .NET configuration reads the double underscore as a colon, so this sets
        // AppServer:CipherKey. It must follow Run.Clean, which empties the environment.
        start.Environment["AppServer__CipherKey"] = key;
        start.Environment["AppServer__CipherIV"] = iv;
        start.Environment["Storage__DataDirectory"] = data;

        var (process, match, output) = await Run.StartAsync(start, ListeningLine(), TimeSpan.FromSeconds(60));
        using (process)
        {
            try
            {
                using var http = new HttpClient { BaseAddress = new Uri(match.Groups[1].Value.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(30) };
                await ServiceSmoke.HealthAsync(http);
                await ServiceSmoke.GetInfoRoundTripAsync(http, key, iv);
                await ServiceSmoke.BackendSignUpAndLogInAsync(http);
                // Runs inside the try, so a verifier failure is reported with the server's output
                // and the server is still stopped.
                await VerifierRunsOn(data);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"{e.Message}\nserver output:\n{output()}");
            }
            finally
            {
                Run.Stop(process);
            }
        }
        Assert.True(File.Exists(Path.Combine(data, "tempotower.db")), "the server kept no database in its data folder:\n" + output());
        // The output is read after the stop, so a key printed while shutting down would be noticed
        // too.
        Assert.DoesNotContain(key, output());
    }

    /// <summary>The verifier from its folder, on the database the running server made, polls for replays without a complaint.</summary>
    private async Task VerifierRunsOn(string data)
    {
        var start = Run.Clean(Path.Combine(build.ServerFolder, "verifier", "TempoTower.Verifier"), build.NewFolder("verifier-home"), build.NewFolder("empty-path"));
        start.WorkingDirectory = build.NewFolder("verifier-cwd");
        // The verifier's variables carry the TEMPOTOWER_ prefix, which the server's do not.
        start.Environment["TEMPOTOWER_Verifier__DataDirectory"] = data;
        start.Environment["TEMPOTOWER_Verifier__Workers"] = "2";
        var (process, _, output) = await Run.StartAsync(start, VerifierReadyLine(), TimeSpan.FromSeconds(60));
        using (process)
        {
            // A few rounds of polling the job table.
            await Task.Delay(TimeSpan.FromSeconds(1));
            Run.Stop(process);
        }
        // A plain, case-sensitive search of the whole output: the word fails the test even inside
        // a path or a harmless message.
        Assert.DoesNotContain("Warning", output());
        Assert.DoesNotContain("Error", output());
    }

    /// <summary>
    /// Draws each character independently, repeats allowed. They are all ASCII, so 32 characters
    /// are also 32 bytes in UTF-8.
    /// </summary>
    private static string RandomText(int length) =>
        new(RandomNumberGenerator.GetItems<char>("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", length));

    [GeneratedRegex(@"worker\(s\) on ")]
    private static partial Regex VerifierReadyLine();

    /// <summary>
    /// Group 1 is the address with the port actually bound. Only http matches, as asked for with
    /// --urls.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex ListeningLine();
}
