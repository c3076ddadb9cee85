using Microsoft.AspNetCore.Builder;
using TempoTower.Server.AppServer;
using TempoTower.Server.Backend;
using TempoTower.Server.Replays;

namespace TempoTower.Server.Hosting;

/// <summary>
/// The server's modules. Each module registers its services (and its schema steps through
/// <see cref="Storage.StorageServiceCollectionExtensions.AddMigrations"/>) in <see cref="Add"/> and
/// its endpoints in <see cref="Map"/>: one line each.
/// </summary>
internal static class ServerModules
{
    /// <summary>Registers every module's services.</summary>
    public static void Add(WebApplicationBuilder builder)
    {
        builder.Services.AddAppServer();
        builder.Services.AddBackend(builder.Configuration);
        builder.Services.AddReplays();
    }

    /// <summary>Maps every module's endpoints.</summary>
    public static void Map(WebApplication app)
    {
        app.MapAppServer();
        app.MapBackend();
        app.MapReplays();
    }
}
