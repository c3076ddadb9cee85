using Microsoft.Extensions.Logging;

namespace TempoTower.Server.Hosting;

/// <summary>How to start the server inside another process (the game, tests, benchmarks).</summary>
public sealed class ServerStartOptions
{
    /// <summary>Addresses to listen on; port 0 picks a free port. Defaults to a free loopback port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Name of the SQLite file the server keeps in <see cref="DataDirectory"/>.</summary>
    public const string SqliteFileName = Storage.Database.SqliteFileName;

    /// <summary>Folder of the SQLite file when no <see cref="ConnectionString"/> is given.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>A database connection string ("Host=..." for PostgreSQL); overrides <see cref="DataDirectory"/>.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>
    /// Settings laid over the environment variables, by configuration key (for example
    /// "AppServer:CipherKey"). The game passes the key and IV it ships with here.
    /// </summary>
    public IDictionary<string, string?> Configuration { get; } = new Dictionary<string, string?>();

    /// <summary>Where the server's log lines go; by default the standard console logger.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}
