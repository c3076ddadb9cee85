/*
 * Starts an in-process server whose log goes to a capturing provider, sends one accepted and one
 * refused request, and reads the captured lines. Each request must have its line, and no captured
 * line may contain the cipher settings, the encrypted form value or the player's uid.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using TempoTower.Server.Hosting;
using TempoTower.Server.Tests.Infrastructure;
using TempoTower.Wire;

namespace TempoTower.Server.Tests;

public sealed class RequestLogTests : IAsyncLifetime
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "tempo-log-tests", Guid.NewGuid().ToString("N"));
    private readonly CapturingLoggerProvider _log = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test runs.
    /// </summary>
    private GameServer _server = null!;

    public async Task InitializeAsync()
    {
        var options = TestSettings.Options(dataDirectory: _directory);
        // Replaces the Warning level from TestSettings, so debug lines are captured and checked
        // for secrets too.
        options.Configuration["Logging:LogLevel:Default"] = "Debug";
        options.ConfigureLogging = logging => logging.AddProvider(_log);
        _server = await GameServerHost.StartAsync(options);
    }

    [Fact]
    public async Task EachRequestIsLoggedWithPathStatusAndTimeButNoSecretOrBody()
    {
        using var client = new AppServerClient(new HttpClient { BaseAddress = _server.BaseAddress });
        // Kept in a variable because the same encrypted text is posted to /buyitem and then
        // searched for in the log.
        var sent = client.Encipher(new MakeUserData { osinfo = "Linux" });
        var data = await client.GetInfoAsync();
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostFormAsync("/buyitem", ("encrypt_data", sent))).Status);

        // A request's line is written once its handler has returned, which may be just after the
        // client has read the whole reply: wait for both lines rather than read at once.
        bool fetched(string l) => System.Text.RegularExpressions.Regex.IsMatch(l, @"POST /getinfo 200 \d+\.\d ms");
        bool refused(string l) => l.Contains("POST /buyitem 400");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        string[] lines;
        // The snapshot is taken inside the condition, so the assertions below see the very lines
        // that ended the wait. On a timeout they fail and show what was logged.
        while (!((lines = _log.Lines.ToArray()).Any(fetched) && lines.Any(refused)) && DateTime.UtcNow < deadline)
            await Task.Delay(10);
        Assert.Contains(lines, fetched);
        Assert.Contains(lines, refused);
        foreach (var secret in new[] { TestSettings.CipherKey, TestSettings.CipherIV, sent, data.uid })
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    public async Task DisposeAsync()
    {
        // The server must stop before its data directory is deleted.
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
