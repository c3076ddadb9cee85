using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using TempoTower.Server.Hosting;
using TempoTower.Server.Storage;
using TempoTower.Wire;

namespace TempoTower.Server.AppServer;

/// <summary>Registration of the game's app server: "/getinfo", "/buyitem", "/buycharacter", "/setstageclear", and "/useitem" for the items spent in a stage.</summary>
internal static class AppServerModule
{
    /// <summary>Registers the app server's services and schema. Fails at start on unusable cipher settings.</summary>
    public static IServiceCollection AddAppServer(this IServiceCollection services)
    {
        services.AddOptions<AppServerOptions>().BindConfiguration(AppServerOptions.Section);
        services.AddSingleton(provider =>
        {
            var options = provider.GetRequiredService<IOptions<AppServerOptions>>().Value;
            options.Validate();
            return options;
        });
        services.AddSingleton(provider =>
        {
            var options = provider.GetRequiredService<AppServerOptions>();
            return new Rj256Cipher(options.CipherKey, options.CipherIV);
        });
        services.AddSingleton<EncryptedFormReader>();
        services.AddSingleton<PlayerStore>();
        services.AddSingleton<AppServerEndpoints>();
        services.AddSingleton<ItemUseEndpoint>();
        services.AddMigrations(AppServerMigrations.Set);
        return services;
    }

    /// <summary>Maps the four paths at the root of the server, where the game expects them.</summary>
    public static RouteGroupBuilder MapAppServer(this IEndpointRouteBuilder app)
    {
        // Resolved here so that unusable cipher settings stop the server at start, not at the first request.
        _ = app.ServiceProvider.GetRequiredService<AppServerEndpoints>();
        var group = app.MapGroup("");
        group.AddEndpointFilter<AppServerErrorFilter>();
        group.MapPost("/getinfo", (HttpContext context, AppServerEndpoints handlers) => handlers.GetInfoAsync(context)).RequireRateLimiting(RateLimitPolicies.Reads);
        group.MapPost("/buyitem", (HttpContext context, AppServerEndpoints handlers) => handlers.BuyItemAsync(context)).RequireRateLimiting(RateLimitPolicies.Writes);
        group.MapPost("/buycharacter", (HttpContext context, AppServerEndpoints handlers) => handlers.BuyCharacterAsync(context)).RequireRateLimiting(RateLimitPolicies.Writes);
        group.MapPost("/setstageclear", (HttpContext context, AppServerEndpoints handlers) => handlers.SetStageClearAsync(context)).RequireRateLimiting(RateLimitPolicies.Writes);
        group.MapPost("/useitem", (HttpContext context, ItemUseEndpoint handler) => handler.UseItemAsync(context)).RequireRateLimiting(RateLimitPolicies.Writes);
        return group;
    }
}
