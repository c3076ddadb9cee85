using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using TempoTower.Server.Storage;

namespace TempoTower.Server.Backend;

/// <summary>Registers the player backend's services.</summary>
internal static class BackendServiceCollectionExtensions
{
    /// <summary>
    /// Adds the backend: options from the "Backend" section, the shared database
    /// (ConnectionStrings:Default; SQLite unless it names a host) and the backend's schema steps.
    /// </summary>
    public static IServiceCollection AddBackend(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<BackendOptions>()
            .BindConfiguration(BackendOptions.SectionName)
            .PostConfigure<IConfiguration>((options, config) =>
            {
                // The binder adds configured list entries to the defaults; a configured list of
                // classes is meant to replace the game's own.
                var configured = config.GetSection(BackendOptions.SectionName + ":" + nameof(BackendOptions.AllowedClasses)).Get<List<string>>();
                if (configured is { Count: > 0 })
                {
                    options.AllowedClasses = configured;
                }
            });
        services.AddStorage(configuration);
        services.AddMigrations(BackendSchema.Migrations);
        services.AddSingleton(provider => provider.GetRequiredService<IOptions<BackendOptions>>().Value);
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(provider =>
        {
            BackendOptions options = provider.GetRequiredService<BackendOptions>();
            return new PasswordHasher(options.PasswordIterations, options.PasswordQueueLimit);
        });
        services.AddSingleton<UserStore>();
        services.AddSingleton<RecordStore>();
        services.AddSingleton<LoginAttemptStore>();
        return services;
    }
}
