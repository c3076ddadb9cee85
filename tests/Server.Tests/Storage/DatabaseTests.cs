/*
 * Checks the storage layer on real SQLite files: the settings of opened connections, the choice
 * between PostgreSQL and SQLite, and how MigrationRunner applies, repeats and refuses migrations.
 * xUnit creates a new instance for each test, so each one gets its own folder and an empty
 * database.
 */
using Microsoft.Extensions.Logging.Abstractions;
using TempoTower.Server.Storage;
using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Server.Tests.Storage;

public sealed class DatabaseTests : IDisposable
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "tempo-db-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task SqliteConnectionsAreDurableAndInWalMode()
    {
        // With no connection string, Database.Open uses a SQLite file in the given folder.
        await using var database = Database.Open(null, _directory);
        Assert.False(database.IsPostgres);
        Assert.True(File.Exists(Path.Combine(_directory, Database.SqliteFileName)));
        // Twice: the second open comes from the pool and must keep the settings.
        for (int i = 0; i < 2; i++)
        {
            await using var connection = await database.OpenConnectionAsync();
            // SQLite keeps synchronous per connection and does not store it in the file, so every
            // connection needs it set; WAL mode, by contrast, persists in the file.
            await using var synchronous = connection.CreateCommand("PRAGMA synchronous", null);
            Assert.Equal(2L, await synchronous.ExecuteScalarAsync()); // FULL
            await using var journal = connection.CreateCommand("PRAGMA journal_mode", null);
            Assert.Equal("wal", await journal.ExecuteScalarAsync());
        }
    }

    [Theory]
    [InlineData("Host=db.example;Username=u;Password=p;Database=d", true)]
    [InlineData("Server=db.example;Database=d", true)]
    [InlineData("Data Source=/tmp/x.db", false)]
    public void TellsPostgresFromSqliteByTheHost(string connectionString, bool postgres)
    {
        // Only the text is examined, so no server has to exist: Host= or Server= means PostgreSQL,
        // while Data Source= means SQLite.
        Assert.Equal(postgres, Database.IsPostgresConnectionString(connectionString));
    }

    [Fact]
    public async Task MigrationsApplyOncePerModuleAndCatchARenamedStep()
    {
        await using var database = Database.Open(null, _directory);
        var first = new MigrationSet("one", [new Migration(1, "create a", "CREATE TABLE a (x INTEGER)")]);
        // Both modules have a step 1, so applied steps must be tracked by module and number. By
        // number alone, "create b" would be skipped and "fill b" would fail for lack of its table.
        var second = new MigrationSet("two", [new Migration(1, "create b", "CREATE TABLE b (x INTEGER)"), new Migration(2, "fill b", "INSERT INTO b VALUES (1)")]);
        await new MigrationRunner(database, [first, second], NullLogger<MigrationRunner>.Instance).ApplyAsync();
        // A second start applies nothing again (the insert would double the row).
        await new MigrationRunner(database, [first, second], NullLogger<MigrationRunner>.Instance).ApplyAsync();
        await using (var connection = await database.OpenConnectionAsync())
        await using (var count = connection.CreateCommand("SELECT COUNT(*) FROM b", null))
            Assert.Equal(1L, await count.ExecuteScalarAsync());

        // Step 1 of module "one" is already applied as "create a". The same number with another
        // name must raise an error; skipping it silently would leave table c missing.
        var renamed = new MigrationSet("one", [new Migration(1, "create something else", "CREATE TABLE c (x INTEGER)")]);
        await Assert.ThrowsAsync<InvalidOperationException>(() => new MigrationRunner(database, [renamed], NullLogger<MigrationRunner>.Instance).ApplyAsync());
        // Numbering that starts at 2 is rejected by the constructor, before anything touches the
        // database.
        Assert.Throws<InvalidOperationException>(() => new MigrationRunner(database, [new MigrationSet("gap", [new Migration(2, "x", "SELECT 1")])], NullLogger<MigrationRunner>.Instance));
    }

    [Fact]
    public async Task AFailedStepLeavesNothingBehind()
    {
        await using var database = Database.Open(null, _directory);
        // The first statement is valid and the second is not, so the step fails after the table
        // has been created.
        var broken = new MigrationSet("broken", [new Migration(1, "half", "CREATE TABLE h (x INTEGER); THIS IS NOT SQL")]);
        // Accepts any exception type, since only the failure and its after-effects matter here.
        await Assert.ThrowsAnyAsync<Exception>(() => new MigrationRunner(database, [broken], NullLogger<MigrationRunner>.Instance).ApplyAsync());
        await using var connection = await database.OpenConnectionAsync();
        await using var tables = connection.CreateCommand("SELECT COUNT(*) FROM sqlite_master WHERE name = 'h'", null);
        // The table must be rolled back with the failed step; if it stayed, a corrected step that
        // creates h would fail because it already exists.
        Assert.Equal(0L, await tables.ExecuteScalarAsync());
    }

    public void Dispose()
    {
        try
        {
            // Runs after the test's own database and connections are disposed; a folder that
            // cannot be deleted because of an IOException does not fail the test.
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
