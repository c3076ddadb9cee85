using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using TempoTower.Server.Storage;

namespace TempoTower.Server.Hosting;

/// <summary>
/// The one place that assembles the server, shared by the standalone program and the in-process
/// host, so both serve exactly the same modules on the same database.
/// </summary>
internal static class ServerApplication
{
    /// <summary>The game's default address for a development server on this machine.</summary>
    public const string DefaultUrls = "http://127.0.0.1:8000";

    /// <summary>Largest request body Kestrel reads at all; each module has its own, smaller bound.</summary>
    public const int MaxRequestBodyBytes = 1024 * 1024;

    private const string ReadyTag = "ready";

    /// <summary>
    /// Adds storage and every module to <paramref name="builder"/>, builds the application, puts
    /// the request log, the error guard, the forwarded address and the per-address limits in
    /// front of the modules' endpoints, and brings the schema up to date. The caller starts it.
    /// </summary>
    public static async Task<WebApplication> BuildAsync(WebApplicationBuilder builder, CancellationToken cancellationToken = default)
    {
        var server = builder.Configuration.GetSection(ServerOptions.Section).Get<ServerOptions>() ?? new ServerOptions();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(server.MinBodyBytesPerSecond, TimeSpan.FromSeconds(server.BodyGraceSeconds));
        });
        builder.Services.AddOptions<ServerOptions>().BindConfiguration(ServerOptions.Section);
        builder.Services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<ServerOptions>>((forwarded, server) =>
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
            // Only the configured proxies are believed; with none, no forwarded header counts.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in server.Value.TrustedProxies)
                forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
        });
        builder.Services.AddServerRateLimits();
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, ServerJsonContext.Default));
        builder.Services.AddStorage(builder.Configuration);
        builder.Services.AddHealthChecks().AddCheck<DatabaseHealthCheck>("database", tags: [ReadyTag]);
        builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter("Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.RateLimiting", ServerMetrics.MeterName,
                // The replay verifier's verdicts and playback times, when a worker runs in this process (the game's embedded server).
                "TempoTower.Verifier")
            .AddPrometheusExporter());
        ServerModules.Add(builder);

        var app = builder.Build();
        try
        {
            app.UseMiddleware<RequestLogMiddleware>();
            app.UseMiddleware<MetricsGuardMiddleware>();
            app.UseForwardedHeaders();
            app.UseRateLimiter();
            app.MapHealthChecks("/health", new HealthCheckOptions { Predicate = _ => false });
            app.MapHealthChecks("/health/ready", new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag) });
            app.MapPrometheusScrapingEndpoint(MetricsGuardMiddleware.Path);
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
