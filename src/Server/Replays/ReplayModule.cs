/*
 * Wires replays into the server in two steps: AddReplays registers services before the application
 * is built, then MapReplays adds two POST routes whose handlers receive the singleton
 * ReplayUploadEndpoint from them.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Options;
using TempoTower.Server.AppServer;
using TempoTower.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;
using TempoTower.Server.Storage;

namespace TempoTower.Server.Replays;

/// <summary>Registration of the replay upload ("/uploadreplay"), its verdict ("/replayverdict") and the verified scores the ranking is held to.</summary>
internal static class ReplayModule
{
    public static IServiceCollection AddReplays(this IServiceCollection services)
    {
        services.AddOptions<ReplayOptions>().BindConfiguration(ReplayOptions.Section);
        // Lets constructors take ReplayOptions directly; the value is read once, so later
        // configuration changes go unseen.
        services.AddSingleton(provider => provider.GetRequiredService<IOptions<ReplayOptions>>().Value);
        services.AddSingleton<ReplayUploadEndpoint>();
        // VerifiedScoreRule looks this up optionally: without it, ranking scores skip the
        // comparison with verified totals.
        services.AddSingleton<VerifiedScores>();
        services.AddMigrations(ReplayMigrations.Set);
        return services;
    }

    public static RouteGroupBuilder MapReplays(this IEndpointRouteBuilder app)
    {
        // The empty prefix leaves paths unchanged; the group only shares the error filter.
        var group = app.MapGroup("");
        group.AddEndpointFilter<AppServerErrorFilter>();
        group.MapPost("/uploadreplay", (HttpContext context, ReplayUploadEndpoint handler) => handler.UploadAsync(context))
            .RequireRateLimiting(RateLimitPolicies.Writes);
        // A POST, yet limited as a read: it only queries a job's state.
        group.MapPost("/replayverdict", (HttpContext context, ReplayUploadEndpoint handler) => handler.VerdictAsync(context))
            .RequireRateLimiting(RateLimitPolicies.Reads);
        return group;
    }
}
