using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using TempoTower.Server.Storage;

namespace TempoTower.Server.Replays;

/// <summary>Registration of the replay upload ("/uploadreplay") and the verified scores the ranking is held to.</summary>
public static class ReplayModule
{
    public static WebApplicationBuilder AddReplays(this WebApplicationBuilder builder)
    {
        var options = builder.Configuration.GetSection(ReplayOptions.Section).Get<ReplayOptions>() ?? new ReplayOptions();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<ReplayUploadEndpoint>();
        builder.Services.AddSingleton<VerifiedScores>();
        builder.Services.AddMigrations(ReplayMigrations.Set);
        return builder;
    }

    public static IEndpointRouteBuilder MapReplays(this IEndpointRouteBuilder app)
    {
        app.MapPost("/uploadreplay", app.ServiceProvider.GetRequiredService<ReplayUploadEndpoint>().UploadAsync);
        return app;
    }
}
