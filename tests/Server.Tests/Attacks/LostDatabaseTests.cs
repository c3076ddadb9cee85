/*
 * Starts a real server on a SQLite file in a temporary directory, then damages or prepares that
 * directory to see how the server reacts. Each test calls StartAsync itself, because one of them
 * must spoil the directory before the start. The captured log shows what the operator would be
 * told, and DisposeAsync stops the server before it removes the files.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using TempoTower.Server.Hosting;
using TempoTower.Server.Storage;
using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Server.Tests.Attacks;

/// <summary>
/// A SQLite file deleted or replaced under the running server, a reset database, a "-shm" file
/// that cannot be written: writes are refused rather than acknowledged and lost, and the operator
/// hears of it.
/// </summary>
public sealed class LostDatabaseTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each case its own
    /// database.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "tempo-lost-db", Guid.NewGuid().ToString("N"));
    private readonly CapturingLoggerProvider _log = new();
    /// <summary>
    /// Stays null when the start fails, which DisposeAsync has to allow for.
    /// </summary>
    private GameServer? _server;

    private string DatabaseFile => Path.Combine(_directory, Database.SqliteFileName);

    public Task InitializeAsync() => Task.CompletedTask;

    private async Task<AppServerClient> StartAsync()
    {
        var options = TestSettings.Options(dataDirectory: _directory);
        options.ConfigureLogging = logging => logging.AddProvider(_log);
        _server = await GameServerHost.StartAsync(options);
        return new AppServerClient(new HttpClient { BaseAddress = _server.BaseAddress });
    }

    /// <summary>
    /// False leaves the file missing; true puts a different database in its place.
    /// </summary>
    public static TheoryData<bool> Replaced => new() { false, true };

    [Theory]
    [MemberData(nameof(Replaced))]
    public async Task WritesAreRefusedOnceTheFileIsGoneOrReplaced(bool replaced)
    {
        using var client = await StartAsync();
        var uid = (await client.GetInfoAsync("")).uid;
        // A purchase that works first shows that the later refusal comes from the lost file and
        // not from the request.
        Assert.Equal("1", await client.BuyAsync("/buyitem", uid, "2"));

        File.Delete(DatabaseFile);
        // The write-ahead log goes too, so that nothing of the old database is left beside a
        // replacement.
        File.Delete(DatabaseFile + "-wal");
        if (replaced)
        {
            // Without pooling, disposing the connection really closes the file, so the test keeps
            // no handle on the replacement.
            await using var other = new SqliteConnection($"Data Source={DatabaseFile};Pooling=False");
            await other.OpenAsync();
            await using var command = other.CreateCommand();
            // The replacement is a valid SQLite file that even has the identity table, so only the
            // differing id gives it away.
            command.CommandText = "CREATE TABLE storage_identity (id TEXT PRIMARY KEY); INSERT INTO storage_identity VALUES ('another file')";
            await command.ExecuteNonQueryAsync();
        }
        // The change has to be noticed by the time of the next write, as the test makes only one
        // attempt.
        await Task.Delay(1100);

        // Posted by hand rather than through BuyAsync, because the status and the Retry-After
        // header are what is checked.
        using var response = await client.Http.PostAsync("/buyitem", new FormUrlEncodedContent([KeyValuePair.Create("encrypt_data",
            client.Encipher(new TempoTower.Wire.ShopInfoData { uid = uid, item_id = "2" }))]));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        Assert.NotNull(response.Headers.RetryAfter);
        // Readiness fails while plain health stays OK: the process is alive but should get no
        // traffic.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.Http.GetAsync("/health/ready")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.Http.GetAsync("/health")).StatusCode);
        Assert.Contains(_log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("missing or was replaced"));
    }

    [Fact]
    public async Task AnUnknownUidOfTheServersOwnFormIsAnErrorForTheOperatorButNeverShowsTheUid()
    {
        using var client = await StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await client.Http.GetAsync("/health/ready")).StatusCode);
        var lost = Guid.NewGuid().ToString();
        var fresh = await client.GetInfoAsync(lost);
        // A well-formed uid that the database does not know is answered with a new player under
        // another uid, not adopted.
        Assert.NotEqual(lost, fresh.uid);
        Assert.Contains(_log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("reset or replaced"));
        Assert.DoesNotContain(_log.Lines, l => l.Contains(lost, StringComparison.OrdinalIgnoreCase));
        // Not every odd uid is the operator's business: one not of the server's form is simply not adopted.
        _log.Lines.Clear();
        await client.GetInfoAsync("not-a-uid");
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AnUnwritableSharedMemoryFileStopsTheStartWithAClearReason()
    {
        // A directory under the "-shm" name cannot be opened as a file whatever rights the test
        // runs with. The call also creates the data directory above it.
        Directory.CreateDirectory(DatabaseFile + "-shm");
        var e = await Assert.ThrowsAsync<InvalidOperationException>(StartAsync);
        Assert.Contains("-shm", e.Message);
        Assert.Contains("cannot be written", e.Message);
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
        // Pooled connections keep the database file open, so they are closed before the directory
        // is deleted.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
