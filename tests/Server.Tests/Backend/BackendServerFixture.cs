using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using TempoTower.Server.Backend;
using TempoTower.Server.Storage;

namespace TempoTower.Server.Tests.Backend;

/// <summary>
/// A real Kestrel server on a free loopback port that serves the backend module alone, on a
/// database of its own that lives as long as one test class.
/// </summary>
public abstract class BackendServerFixture : IAsyncLifetime
{
    /// <summary>Log-in attempts allowed per window in these tests, and the window itself.</summary>
    public const int AttemptLimit = 3;
    public static readonly TimeSpan AttemptWindow = TimeSpan.FromSeconds(2);

    private WebApplication? _app;

    /// <summary>False when the database this fixture needs is not available outside CI.</summary>
    public bool Available => _app is not null;

    public BackendTestClient Client { get; private set; } = null!;

    public IServiceProvider Services => _app!.Services;

    public async Task InitializeAsync()
    {
        string? connectionString = await CreateDatabaseAsync();
        if (connectionString is null)
        {
            return;
        }
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["ConnectionStrings:Default"] = connectionString,
            ["Backend:PasswordIterations"] = "1000",
            ["Backend:LoginAttemptLimit"] = AttemptLimit.ToString(),
            ["Backend:LoginAttemptWindowSeconds"] = AttemptWindow.TotalSeconds.ToString(),
            // Each test works in a class of its own.
            ["Backend:AllowedClasses:0"] = "*",
        });
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Services.AddBackend(builder.Configuration);
        _app = builder.Build();
        _app.MapBackend();
        await _app.Services.GetRequiredService<MigrationRunner>().ApplyAsync();
        await _app.StartAsync();
        string address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Client = new BackendTestClient(new HttpClient { BaseAddress = new Uri(address) });
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
        {
            Client.Dispose();
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
        await DropDatabaseAsync();
    }

    /// <summary>Makes the test class's database and answers its connection string, or null to skip.</summary>
    protected abstract Task<string?> CreateDatabaseAsync();

    protected abstract Task DropDatabaseAsync();
}
