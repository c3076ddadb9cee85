using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using TempoTower.Server.Storage;

namespace TempoTower.Server.Hosting;

/// <summary>
/// Starts the complete server (app server and every other module) inside the calling process.
/// The game uses it when no server address is configured, so one command gives a complete game.
/// </summary>
public static class GameServerHost
{
    /// <summary>
    /// Builds the server from the environment variables and <paramref name="options"/>, applies
    /// the schema, starts listening and returns once the address is bound. No settings file is
    /// read: the host process passes what it ships with through <see cref="ServerStartOptions.Configuration"/>.
    /// </summary>
    public static async Task<GameServer> StartAsync(ServerStartOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(GameServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddEnvironmentVariables();
        var overrides = new Dictionary<string, string?>(options.Configuration);
        if (options.DataDirectory is not null)
            overrides[StorageServiceCollectionExtensions.DataDirectoryKey] = options.DataDirectory;
        if (options.ConnectionString is not null)
            overrides[StorageServiceCollectionExtensions.ConnectionStringKey] = options.ConnectionString;
        builder.Configuration.AddInMemoryCollection(overrides);

        builder.Services.AddLogging(logging =>
        {
            logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
            if (options.ConfigureLogging is not null)
                options.ConfigureLogging(logging);
            else
                logging.AddSimpleConsole();
        });
        // The same "Kestrel" section as the standalone server: an https endpoint and its
        // certificate come from configuration (Kestrel:Certificates:Default:Path, ...).
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Configure(builder.Configuration.GetSection("Kestrel")));
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.Services.AddRoutingCore();
        builder.WebHost.UseUrls(options.Urls);

        var app = await ServerApplication.BuildAsync(builder, cancellationToken).ConfigureAwait(false);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("The server bound no address.");
            return new GameServer(app, new Uri(first.TrimEnd('/') + "/"));
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
