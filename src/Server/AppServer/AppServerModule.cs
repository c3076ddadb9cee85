using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using TempoTower.Server.Storage;
using TempoTower.Wire;

namespace TempoTower.Server.AppServer;

/// <summary>Registration of the game's app server: "/getinfo", "/buyitem", "/buycharacter", "/setstageclear", and "/useitem" for the items spent in a stage.</summary>
public static class AppServerModule
{
    /// <summary>Registers the app server's services and schema. Fails at start on unusable cipher settings.</summary>
    public static WebApplicationBuilder AddAppServer(this WebApplicationBuilder builder)
    {
        var options = builder.Configuration.GetSection(AppServerOptions.Section).Get<AppServerOptions>() ?? new AppServerOptions();
        options.Validate();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new Rj256Cipher(options.CipherKey, options.CipherIV));
        builder.Services.AddSingleton<EncryptedFormReader>();
        builder.Services.AddSingleton<PlayerStore>();
        builder.Services.AddSingleton<AppServerEndpoints>();
        builder.Services.AddSingleton<ItemUseEndpoint>();
        builder.Services.AddMigrations(AppServerMigrations.Set);
        return builder;
    }

    /// <summary>Maps the four paths at the root of the server, where the game expects them.</summary>
    public static IEndpointRouteBuilder MapAppServer(this IEndpointRouteBuilder app)
    {
        var endpoints = app.ServiceProvider.GetRequiredService<AppServerEndpoints>();
        app.MapPost("/getinfo", endpoints.GetInfoAsync);
        app.MapPost("/buyitem", endpoints.BuyItemAsync);
        app.MapPost("/buycharacter", endpoints.BuyCharacterAsync);
        app.MapPost("/setstageclear", endpoints.SetStageClearAsync);
        app.MapPost("/useitem", app.ServiceProvider.GetRequiredService<ItemUseEndpoint>().UseItemAsync);
        return app;
    }
}
