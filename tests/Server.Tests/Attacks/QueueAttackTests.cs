using Microsoft.Extensions.Logging.Abstractions;
using TempoTower.Server.Backend;
using TempoTower.Server.Storage;
using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Server.Tests.Attacks;

/// <summary>
/// Work that piles up under a flood is refused quickly instead of queueing real players behind
/// seconds of waiting: the hash line, the SQLite write line, and queries that run too long.
/// </summary>
public sealed class QueueAttackTests : IDisposable
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "tempo-queue-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task AFullHashLineAnswersBusyAtOnce()
    {
        var hasher = new PasswordHasher(iterations: 1000, queueLimit: 1, workers: 1);
        var gate = new TaskCompletionSource();
        // One hash on the one core, one waiting: the line is full. The next is refused while
        // both are still held, so it cannot have waited for either.
        var busy = Enumerable.Range(0, 2).Select(_ => Task.Run(() => hasher.BoundedAsync(() => gate.Task.Wait(TimeSpan.FromSeconds(30)), CancellationToken.None))).ToList();
        try
        {
            while (hasher.InLine < 2)
                await Task.Delay(5);
            await Assert.ThrowsAsync<ServerBusyException>(() => hasher.HashAsync("p", CancellationToken.None));
            Assert.Equal(2, hasher.InLine);
        }
        finally
        {
            gate.TrySetResult();
        }
        await Task.WhenAll(busy);
        Assert.StartsWith("pbkdf2-sha256$", await hasher.HashAsync("p", CancellationToken.None));
    }

    [Fact]
    public async Task ASqliteWriteThatCannotGetItsTurnInTimeIsRefusedAndNeverRuns()
    {
        await using var database = Database.Open(null, _directory, new StorageOptions { WriteWaitSeconds = 0.2 }, NullLogger.Instance);
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var holder = database.InTransactionAsync(async (_, _, _) => { started.SetResult(); await release.Task; return 0; });
        bool ranLate = false;
        try
        {
            await started.Task.WaitAsync(TimeSpan.FromSeconds(30));
            await Assert.ThrowsAsync<ServerBusyException>(() => database.InTransactionAsync((_, _, _) => { ranLate = true; return Task.FromResult(0); }));
        }
        finally
        {
            release.TrySetResult();
        }
        await holder;
        Assert.Equal(7, await database.InTransactionAsync((_, _, _) => Task.FromResult(7)));
        Assert.False(ranLate);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AQueryPastItsTimeLimitIsStopped(bool postgres)
    {
        PostgresTestDatabase? pg = postgres ? await PostgresTestDatabase.CreateAsync() : null;
        Skip.If(postgres && pg is null, PostgresTestDatabase.SkipReason);
        try
        {
            await using var database = Database.Open(pg?.ConnectionString, _directory, new StorageOptions(), NullLogger.Instance);
            await using var connection = await database.OpenConnectionAsync();
            await using var command = connection.CreateCommand(postgres
                ? "SELECT pg_sleep(10)"
                : "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n) SELECT count(*) FROM n", null);
            // The query would never end by itself; the guard turns a failure to stop it into a failed test, not a hung one.
            await Assert.ThrowsAsync<ServerBusyException>(() =>
                database.WithTimeLimitAsync(command, TimeSpan.FromMilliseconds(300), async ct => await command.ExecuteScalarAsync(ct), CancellationToken.None)
                    .WaitAsync(TimeSpan.FromSeconds(60)));
        }
        finally
        {
            if (pg is not null)
                await pg.DisposeAsync();
        }
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
