using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using TempoTower.Server.Backend;
using TempoTower.Server.Hosting;

namespace TempoTower.Game.Tests.Online;

/// <summary>
/// The whole game server (app server and backend) on a loopback port over a fresh SQLite file,
/// with every server log line kept so tests can prove what never reaches a log.
/// </summary>
internal sealed class BackendTestServer : IAsyncDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("tempo-backend-").FullName;
    private GameServer _server = null!;

    public List<string> ServerLog { get; } = new();

    /// <summary>The server root ("http://127.0.0.1:port/"), as the app-server setting holds it.</summary>
    public string RootAddress => _server.BaseAddress.ToString();

    /// <summary>The backend's base address ("http://127.0.0.1:port/backend").</summary>
    public string BackendAddress => _server.BaseAddress.ToString().TrimEnd('/') + "/backend";

    public static async Task<BackendTestServer> StartAsync(int loginAttemptLimit = 50)
    {
        var server = new BackendTestServer();
        var options = new ServerStartOptions
        {
            DataDirectory = server._dataDir,
            ConfigureLogging = logging =>
            {
                logging.SetMinimumLevel(LogLevel.Trace);
                logging.AddProvider(new CaptureLoggerProvider(server.ServerLog));
            },
        };
        options.Configuration["AppServer:CipherKey"] = OnlineWorld.Key;
        options.Configuration["AppServer:CipherIV"] = OnlineWorld.Iv;
        options.Configuration["Backend:PasswordIterations"] = "1000";
        options.Configuration["Backend:LoginAttemptLimit"] = loginAttemptLimit.ToString();
        // The client library's own tests use a class of their own beside the game's "Ranking".
        options.Configuration["Backend:AllowedClasses:0"] = "Ranking";
        options.Configuration["Backend:AllowedClasses:1"] = "Board";
        server._server = await GameServerHost.StartAsync(options);
        return server;
    }

    /// <summary>Ranking records straight into the backend's store, owned by nobody who plays.</summary>
    public async Task SeedRankingAsync(params (string UserName, int Score, string? Nickname)[] records)
    {
        var store = _server.Services.GetRequiredService<RecordStore>();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var (name, score, nickname) in records)
        {
            var fields = new JsonObject { ["username"] = name, ["score"] = score };
            if (nickname is not null) fields["nickname"] = nickname;
            await store.CreateAsync("Ranking", "seedowner000001", fields, now++, CancellationToken.None);
        }
    }

    /// <summary>A player who has played: the ranking takes their scores up to this total, as if the verifier had checked a replay of it.</summary>
    public Task GrantVerifiedAsync(string uid, long total) =>
        _server.Services.GetRequiredService<TempoTower.Server.Replays.VerifiedScores>().RecordAsync(uid, "Stage1", total);

    /// <summary>The "Ranking" records of a player, as the backend holds them.</summary>
    public async Task<List<JsonObject>> RankingOfAsync(string userName)
    {
        var store = _server.Services.GetRequiredService<RecordStore>();
        var where = new JsonObject { ["username"] = userName }.ToJsonString();
        var query = RecordQuery.Parse(where, null, null, null, null, new BackendOptions());
        return (await store.FindAsync("Ranking", query, CancellationToken.None)).Select(r => r.Fields).ToList();
    }

    public async Task<TempoTower.Server.Backend.StoredUser?> UserAsync(string userName)
    {
        var users = _server.Services.GetRequiredService<UserStore>();
        var credentials = await users.FindCredentialsAsync(userName, CancellationToken.None);
        return credentials is null ? null : await users.GetAsync(credentials.Value.ObjectId, CancellationToken.None);
    }

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private sealed class CaptureLoggerProvider(List<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new CaptureLogger(lines, categoryName);

        public void Dispose() { }
    }

    private sealed class CaptureLogger(List<string> lines, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (lines) lines.Add($"{category}: {formatter(state, exception)} {exception}");
        }
    }
}
