using System.Diagnostics;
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
        var hasher = new PasswordHasher(iterations: 3_000_000, queueLimit: 0);
        int workers = Math.Max(1, Environment.ProcessorCount / 2);
        var busy = Enumerable.Range(0, workers).Select(_ => Task.Run(() => hasher.HashAsync("p", CancellationToken.None))).ToList();
        while (hasher.InLine < workers)
            await Task.Delay(5);
        var clock = Stopwatch.StartNew();
        await Assert.ThrowsAsync<ServerBusyException>(() => hasher.HashAsync("p", CancellationToken.None));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"the refusal took {clock.Elapsed}");
        await Task.WhenAll(busy);
        Assert.StartsWith("pbkdf2-sha256$", await hasher.HashAsync("p", CancellationToken.None));
    }

    [Fact]
    public async Task ASqliteWriteThatCannotGetItsTurnInTimeIsRefusedWithoutHoldingAThread()
    {
        await using var database = Database.Open(null, _directory, new StorageOptions { WriteWaitSeconds = 0.2 }, NullLogger.Instance);
        var release = new TaskCompletionSource();
        var holder = database.InTransactionAsync(async (_, _, _) => { await release.Task; return 0; });
        var clock = Stopwatch.StartNew();
        await Assert.ThrowsAsync<ServerBusyException>(() => database.InTransactionAsync((_, _, _) => Task.FromResult(0)));
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(0.15), TimeSpan.FromSeconds(2));
        release.SetResult();
        await holder;
        Assert.Equal(7, await database.InTransactionAsync((_, _, _) => Task.FromResult(7)));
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
            var clock = Stopwatch.StartNew();
            await Assert.ThrowsAsync<ServerBusyException>(() =>
                database.WithTimeLimitAsync(command, TimeSpan.FromMilliseconds(300), async ct => await command.ExecuteScalarAsync(ct), CancellationToken.None));
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"the query ran {clock.Elapsed}");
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
