using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using TempoTower.Server.Storage;

namespace TempoTower.Server.Hosting;

/// <summary>
/// The one place that assembles the server, shared by the standalone program and the in-process
/// host, so both serve exactly the same modules on the same database.
/// </summary>
public static class ServerApplication
{
    /// <summary>The game's default address for a development server on this machine.</summary>
    public const string DefaultUrls = "http://127.0.0.1:8000";

    /// <summary>
    /// Adds storage and every module to <paramref name="builder"/>, builds the application, puts
    /// the request log and the error guard in front of the modules' endpoints, and brings the
    /// schema up to date. The caller starts it.
    /// </summary>
    public static async Task<WebApplication> BuildAsync(WebApplicationBuilder builder, CancellationToken cancellationToken = default)
    {
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 1024 * 1024;
        });
        builder.Services.AddStorage(builder.Configuration);
        ServerModules.Add(builder);

        var app = builder.Build();
        try
        {
            app.UseMiddleware<RequestLogMiddleware>();
            ServerModules.Map(app);
            await app.Services.GetRequiredService<MigrationRunner>().ApplyAsync(cancellationToken).ConfigureAwait(false);
            return app;
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
