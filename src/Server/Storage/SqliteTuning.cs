using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace TempoTower.Server.Storage;

/// <summary>
/// Process-wide SQLite settings that must be made before the library first starts. The bundled
/// build counts every allocation under one global mutex ("memory statistics"), which serialises
/// all connections on that mutex and stops reads from scaling across cores; nothing here reads
/// those statistics, so they are switched off.
/// </summary>
internal static class SqliteTuning
{
    private const int ConfigMemStatus = 9; // SQLITE_CONFIG_MEMSTATUS

    private static readonly Lazy<int> Result = new(() =>
    {
        // Loads the native library through the provider's usual start-up path.
        using (new SqliteConnection())
        {
        }
        // Refused (SQLITE_MISUSE) when the library has already started in this process; it then
        // simply keeps its defaults.
        return raw.sqlite3_config(ConfigMemStatus, 0);
    });

    /// <summary>Applies the settings once; later calls do nothing.</summary>
    public static void Apply() => _ = Result.Value;
}
