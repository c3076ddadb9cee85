using Microsoft.Extensions.Logging;
using TempoTower.Game;
using TempoTower.Runtime;
using TempoTower.Runtime.Backend;
using TempoTower.Server.Hosting;
using TempoTower.Verifier;

namespace TempoTower.Desktop.Hosting;

/// <summary>
/// The game's own app server and player backend, started in this process on a loopback port
/// when no AppServer:BaseAddress is configured, with their SQLite file in the player's data
/// folder. One command then gives a complete game, online features included.
/// </summary>
internal sealed class LocalServices : IDisposable
{
    private readonly GameServer _server;
    private readonly VerifierWorker? _verifier;

    private LocalServices(GameServer server, VerifierWorker? verifier)
    {
        _server = server;
        _verifier = verifier;
    }

    /// <summary>The replay verifier beside the server, on its database; null when it could not start.</summary>
    public VerifierWorker? Verifier => _verifier;

    /// <summary>Where the services listen, without a trailing slash.</summary>
    public string BaseAddress => _server.BaseAddress.ToString().TrimEnd('/');

    /// <summary>
    /// Starts the services unless the settings name an app server already, and points the settings
    /// at them. Returns null when none were needed or they could not start (the game then plays
    /// offline and says so once).
    /// </summary>
    public static LocalServices? StartIfNeeded(World world, IDictionary<string, string?> settings)
    {
        if (settings.TryGetValue(GameOptions.AppServerAddressKey, out var configured) && !string.IsNullOrWhiteSpace(configured)) return null;
        var options = new ServerStartOptions
        {
            DataDirectory = world.DataDirectory,
            // The server's request log would drown the game's; only its warnings and errors come through.
            ConfigureLogging = logging => logging.AddProvider(new WorldLogProvider(world.Log)).SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
        };
        // It serves only the player at this keyboard, and the autoplay clears faster than the
        // clock: the gap between counted clears that guards a public server has nothing to guard here.
        options.Configuration["AppServer:MinSecondsBetweenClears"] = "0";
        foreach (var key in new[] { GameOptions.CipherKeyKey, GameOptions.CipherIVKey })
        {
            if (!settings.TryGetValue(key, out var value) || string.IsNullOrEmpty(value))
            {
                world.Log.Info($"No {key} is configured, so no local app server is started; online features are off");
                return null;
            }
            options.Configuration[key] = value;
        }
        try
        {
            // The database is the player's file like the rest of the folder: made owner-only before
            // the server opens it, so neither it nor the journals beside it are readable by others.
            foreach (var file in DatabaseFiles(world.DataDirectory)) DataFolder.EnsurePrivateFile(file);
            var server = GameServerHost.StartAsync(options).GetAwaiter().GetResult();
            var services = new LocalServices(server, StartVerifier(world));
            settings[GameOptions.AppServerAddressKey] = services.BaseAddress;
            if (!settings.TryGetValue(BackendOptions.BaseAddressKey, out var backend) || string.IsNullOrWhiteSpace(backend))
                settings[BackendOptions.BaseAddressKey] = services.BaseAddress + "/backend";
            world.Log.Info("Local app server and backend on " + services.BaseAddress);
            return services;
        }
        catch (Exception ex)
        {
            // Whatever stops the server (a damaged database, a port refused) must not stop the game.
            world.Log.Error("The local app server could not start; online features are off: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// One replay verifier worker beside the embedded server, on the same SQLite file: the game's
    /// own new bests are played back as they are on a standalone server, on one core.
    /// </summary>
    private static VerifierWorker? StartVerifier(World world)
    {
        try
        {
            var logger = new WorldLogProvider(world.Log).CreateLogger("Verifier");
            var worker = new VerifierWorker(new VerifierOptions { DataDirectory = world.DataDirectory, Workers = 1 }, logger);
            worker.Start();
            return worker;
        }
        catch (Exception ex)
        {
            world.Log.Error("The local replay verifier could not start; new bests stay unverified: " + ex.Message);
            return null;
        }
    }

    /// <summary>The database file itself, and the journals an earlier run may have left beside it.</summary>
    private static IEnumerable<string> DatabaseFiles(string directory)
    {
        var db = Path.Combine(directory, ServerStartOptions.SqliteFileName);
        yield return db;
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(db + suffix)) yield return db + suffix;
    }

    public void Dispose()
    {
        _verifier?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
