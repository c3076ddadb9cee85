/*
 * Creates a PostgreSQL database before the server starts and drops it after the server has
 * stopped. When none is available, the null options make ServerFixture start no server and leave
 * Available false.
 */
using TempoTower.Server.Hosting;

namespace TempoTower.Server.Tests.Infrastructure;

/// <summary>A server on a fresh PostgreSQL database (see <see cref="PostgresTestDatabase"/>).</summary>
public class PostgresServerFixture : ServerFixture
{
    private PostgresTestDatabase? _database;

    protected override async Task<ServerStartOptions?> CreateOptionsAsync()
    {
        _database = await PostgresTestDatabase.CreateAsync();
        return _database is null ? null : TestSettings.Options(connectionString: _database.ConnectionString);
    }

    protected override async Task CleanUpAsync()
    {
        if (_database is not null)
            await _database.DisposeAsync();
    }
}
