/*
 * Gives the backend tests a SQLite database of their own, in a folder named with a fresh GUID so
 * parallel runs cannot collide.
 */
namespace TempoTower.Server.Tests.Backend;

/// <summary>The backend on a SQLite file in a fresh temporary folder.</summary>
public sealed class SqliteBackendFixture : BackendServerFixture
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tempo-backend-" + Guid.NewGuid().ToString("N"));

    protected override Task<string?> CreateDatabaseAsync()
    {
        Directory.CreateDirectory(_folder);
        return Task.FromResult<string?>("Data Source=" + Path.Combine(_folder, "backend.db"));
    }

    protected override Task DropDatabaseAsync()
    {
        // Pooled connections keep the database file open, which can make the folder deletion fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }
}
