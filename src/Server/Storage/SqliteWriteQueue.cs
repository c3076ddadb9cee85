using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace TempoTower.Server.Storage;

/// <summary>
/// The one writer of a SQLite file. SQLite takes one write transaction at a time, and every commit
/// waits for the disk (synchronous=FULL). Writers queue here, awaiting without a thread, and one
/// loop runs them: whatever is waiting when a transaction starts goes into it, each write in a
/// savepoint of its own, and a single commit (one wait for the disk) acknowledges them all. A
/// write that fails rolls back to its savepoint and fails alone. A write still waiting after
/// <see cref="StorageOptions.WriteWaitSeconds"/> is given up (and never run) with a
/// <see cref="ServerBusyException"/>; one that has started is always seen through.
/// </summary>
internal sealed class SqliteWriteQueue : IAsyncDisposable
{
    // Enough to share one commit among a burst, small enough that one batch stays short.
    private const int MaxBatch = 64;
    private const int MaxAttempts = 5;

    private readonly Func<CancellationToken, ValueTask<DbConnection>> _open;
    private readonly StorageOptions _options;
    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    private int _queued;

    public SqliteWriteQueue(Func<CancellationToken, ValueTask<DbConnection>> open, StorageOptions options)
    {
        _open = open;
        _options = options;
        _writer = Task.Run(WriteLoopAsync);
    }

    public async Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken cancellationToken)
    {
        if (Interlocked.Increment(ref _queued) > _options.WriteQueueLimit)
        {
            Interlocked.Decrement(ref _queued);
            throw new ServerBusyException("too many writes are waiting");
        }
        var job = new Job(async (connection, transaction, ct) => await work(connection, transaction, ct).ConfigureAwait(false), cancellationToken);
        if (!_jobs.Writer.TryWrite(job))
        {
            Interlocked.Decrement(ref _queued);
            throw new ObjectDisposedException(nameof(SqliteWriteQueue));
        }
        try
        {
            await job.Done.Task.WaitAsync(TimeSpan.FromSeconds(_options.WriteWaitSeconds), cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException && job.TryAbandon())
        {
            throw e is TimeoutException ? new ServerBusyException("the write did not get its turn in time") : e;
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            // Already running: its effects may commit, so its outcome is awaited, not guessed.
            await job.Done.Task.ConfigureAwait(false);
        }
        return (T)(await job.Done.Task.ConfigureAwait(false))!;
    }

    public async ValueTask DisposeAsync()
    {
        _jobs.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<Job>(MaxBatch);
        while (await _jobs.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _jobs.Reader.TryRead(out var job))
            {
                Interlocked.Decrement(ref _queued);
                if (job.TryStart())
                    batch.Add(job);
            }
            if (batch.Count > 0)
                await RunBatchAsync(batch).ConfigureAwait(false);
        }
    }

    private async Task RunBatchAsync(List<Job> batch)
    {
        var results = new object?[batch.Count];
        var errors = new Exception?[batch.Count];
        for (int attempt = 1; ; attempt++)
        {
            Array.Clear(results);
            Array.Clear(errors);
            try
            {
                await using var connection = await _open(CancellationToken.None).ConfigureAwait(false);
                // Non-deferred: BEGIN IMMEDIATE, so the batch never has to upgrade its lock.
                await using var transaction = ((SqliteConnection)connection).BeginTransaction(deferred: false);
                for (int i = 0; i < batch.Count; i++)
                {
                    var job = batch[i];
                    transaction.Save("w");
                    try
                    {
                        results[i] = await job.Work(connection, transaction, job.Cancellation).ConfigureAwait(false);
                        transaction.Release("w");
                    }
                    catch (SqliteException e) when (IsTransient(e))
                    {
                        throw;
                    }
                    catch (Exception e)
                    {
                        transaction.Rollback("w");
                        transaction.Release("w");
                        errors[i] = e;
                    }
                }
                await transaction.CommitAsync().ConfigureAwait(false);
                break;
            }
            catch (SqliteException e) when (attempt < MaxAttempts && IsTransient(e))
            {
                // Another process holds the file: the whole batch runs again from the start.
                await Task.Delay(Random.Shared.Next(1, 10 * attempt)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                foreach (var job in batch)
                    job.Done.TrySetException(e);
                return;
            }
        }
        for (int i = 0; i < batch.Count; i++)
        {
            if (errors[i] is { } error)
                batch[i].Done.TrySetException(error);
            else
                batch[i].Done.TrySetResult(results[i]);
        }
    }

    private static bool IsTransient(SqliteException e) => e.SqliteErrorCode is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED

    private sealed class Job(Func<DbConnection, DbTransaction, CancellationToken, Task<object?>> work, CancellationToken cancellation)
    {
        private const int Waiting = 0, Started = 1, Abandoned = 2;
        private int _state;

        public Func<DbConnection, DbTransaction, CancellationToken, Task<object?>> Work { get; } = work;

        public CancellationToken Cancellation { get; } = cancellation;

        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>The writer takes the job, unless its caller has given up on it.</summary>
        public bool TryStart() => Interlocked.CompareExchange(ref _state, Started, Waiting) == Waiting && !Cancellation.IsCancellationRequested;

        /// <summary>The caller gives up, unless the writer has already started it.</summary>
        public bool TryAbandon() => Interlocked.CompareExchange(ref _state, Abandoned, Waiting) == Waiting;
    }
}
