using TempoTower.Server.Hosting;
using TempoTower.Server.Storage;

namespace TempoTower.Server.Tests.Infrastructure;

/// <summary>One real server (Kestrel on a loopback port) shared by the tests of a class.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    private GameServer? _server;

    /// <summary>False when the storage behind this fixture is not available here (outside CI only).</summary>
    public bool Available => _server is not null;

    public GameServer Server => _server ?? throw new InvalidOperationException("The server is not running.");

    internal Database Database => (Database)Server.Services.GetService(typeof(Database))!;

    public AppServerClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var options = await CreateOptionsAsync();
        if (options is null)
            return;
        Configure(options);
        _server = await GameServerHost.StartAsync(options);
        Client = new AppServerClient(new HttpClient { BaseAddress = _server.BaseAddress });
    }

    public async Task DisposeAsync()
    {
        Client?.Dispose();
        if (_server is not null)
            await _server.DisposeAsync();
        await CleanUpAsync();
    }

    /// <summary>Settings a kind of test lays over <see cref="TestSettings.Options"/>.</summary>
    protected virtual void Configure(ServerStartOptions options)
    {
    }

    /// <summary>The server's options, or null when its storage is unavailable.</summary>
    protected abstract Task<ServerStartOptions?> CreateOptionsAsync();

    protected abstract Task CleanUpAsync();
}
