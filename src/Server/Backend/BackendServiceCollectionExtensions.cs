using Microsoft.Extensions.DependencyInjection.Extensions;
using TempoTower.Server.Storage;

namespace TempoTower.Server.Backend;

/// <summary>Registers the player backend's services.</summary>
public static class BackendServiceCollectionExtensions
{
    /// <summary>
    /// Adds the backend: options from the "Backend" section, the shared database
    /// (ConnectionStrings:Default; SQLite unless it names a host) and the backend's schema steps.
    /// </summary>
    public static IServiceCollection AddBackend(this IServiceCollection services, IConfiguration configuration)
    {
        BackendOptions options = configuration.GetSection(BackendOptions.SectionName).Get<BackendOptions>() ?? new BackendOptions();
        services.AddStorage(configuration);
        services.AddMigrations(BackendSchema.Migrations);
        services.AddSingleton(options);
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(_ => new PasswordHasher(options.PasswordIterations));
        services.AddSingleton<UserStore>();
        services.AddSingleton<RecordStore>();
        services.AddSingleton<LoginAttemptStore>();
        return services;
    }
}
