using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace TempoTower.Server.Storage;

/// <summary>Registration of the shared database and of each module's schema steps.</summary>
internal static class StorageServiceCollectionExtensions
{
    /// <summary>Configuration key of the connection string every module shares.</summary>
    public const string ConnectionStringKey = "ConnectionStrings:Default";

    /// <summary>Configuration key of the folder that holds the SQLite file when no connection string is set.</summary>
    public const string DataDirectoryKey = "Storage:DataDirectory";

    /// <summary>
    /// Registers the one <see cref="Database"/> (from "ConnectionStrings:Default", else a SQLite
    /// file in "Storage:DataDirectory", else in the user's local data folder) and the
    /// <see cref="MigrationRunner"/>. Safe to call more than once.
    /// </summary>
    public static IServiceCollection AddStorage(this IServiceCollection services, IConfiguration configuration)
    {
        if (services.Any(d => d.ServiceType == typeof(Database)))
            return services;
        services.AddOptions<StorageOptions>().BindConfiguration(StorageOptions.Section);
        services.AddSingleton(provider => Database.Open(configuration[ConnectionStringKey], DataDirectory(configuration),
            provider.GetRequiredService<IOptions<StorageOptions>>().Value,
            provider.GetRequiredService<ILoggerFactory>().CreateLogger<Database>()));
        services.AddSingleton<MigrationRunner>();
        services.AddMigrations(DatabaseHealthCheck.Migrations);
        return services;
    }

    /// <summary>Registers a module's schema steps; they are applied when the host starts.</summary>
    public static IServiceCollection AddMigrations(this IServiceCollection services, MigrationSet set)
    {
        services.AddSingleton(set);
        return services;
    }

    /// <summary>The folder for the SQLite file: the configured one, else a per-user default.</summary>
    public static string DataDirectory(IConfiguration configuration)
    {
        var configured = configuration[DataDirectoryKey];
        if (!string.IsNullOrWhiteSpace(configured))
            return Path.GetFullPath(configured);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "TempoTower", "Server");
    }
}
