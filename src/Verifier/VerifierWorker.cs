using System.Diagnostics;
using System.Diagnostics.Metrics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace TempoTower.Verifier;

/// <summary>
/// A bounded pool of workers that take replay jobs from the shared database, play each back
/// within its time budget, and write the verdict there. Each worker is a thread of its own (a
/// playback is a few tens of milliseconds of pure computation), so the pool never takes more
/// than its <see cref="VerifierOptions.Workers"/> cores from the server beside it. A refused
/// replay is logged once, with its job number and reason (never the player's uid), and counted.
/// </summary>
public sealed class VerifierWorker : IAsyncDisposable
{
    /// <summary>The verifier's meter: "tempotower.replays.verified", "tempotower.replays.refused" and the playback time.</summary>
    public const string MeterName = "TempoTower.Verifier";

    private static readonly Meter Meter = new(MeterName);
    private static readonly Counter<long> VerifiedCount = Meter.CreateCounter<long>("tempotower.replays.verified", description: "Replays played back that gave their claimed result");
    private static readonly Counter<long> RefusedCount = Meter.CreateCounter<long>("tempotower.replays.refused", description: "Replays refused");
    private static readonly Histogram<double> PlaybackTime = Meter.CreateHistogram<double>("tempotower.replays.playback", unit: "ms", description: "Real time of one replay's playback");

    private readonly VerifierOptions _options;
    private readonly JobStore _store;
    private readonly ILogger _logger;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Thread> _threads = new();
    private readonly SemaphoreSlim _wake = new(0);
    private long _verified, _refused;

    public VerifierWorker(VerifierOptions options, ILogger? logger = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        _options = options;
        _logger = logger ?? NullLogger.Instance;
        _store = new JobStore(options.ConnectionString, options.DataDirectory, TimeSpan.FromSeconds(options.StaleSeconds), TimeSpan.FromMinutes(options.ItemSpendMinutes));
    }

    /// <summary>Replays verified and refused by this pool since it started.</summary>
    public long Verified => Interlocked.Read(ref _verified);
    public long Refused => Interlocked.Read(ref _refused);

    public void Start()
    {
        for (int i = 0; i < _options.Workers; i++)
        {
            var thread = new Thread(Run) { IsBackground = true, Name = $"replay verifier {i + 1}" };
            _threads.Add(thread);
            thread.Start();
        }
    }

    /// <summary>Tells an idle worker to look for a job now rather than at its next poll (an upload in the same process).</summary>
    public void Wake() => _wake.Release();

    private void Run()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                var job = _store.ClaimAsync(token).GetAwaiter().GetResult();
                if (job is null)
                {
                    _wake.Wait(_options.PollMilliseconds, token);
                    continue;
                }
                Verify(job, token);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // The database went away or the job's row could not be written: the job is taken again once stale.
                _logger.LogWarning("Replay verifier: {Error}", e.Message);
                try { Task.Delay(System.Math.Max(200, _options.PollMilliseconds), token).Wait(token); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    private void Verify(ReplayJob job, CancellationToken token)
    {
        var watch = Stopwatch.StartNew();
        ReplayCheck check;
        try
        {
            bool ownsCat = _store.HoldsAsync(job.Uid, Wire.GameCatalog.CatItem, token).GetAwaiter().GetResult();
            check = ReplayVerifier.Verify(job.Replay, job.Stage, job.ClaimedTotal, TimeSpan.FromSeconds(_options.BudgetSeconds), token, ownsCat);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The game's code failing on a replay is that replay's fault as far as the ranking goes.
            check = ReplayCheck.Refuse("the playback failed");
            _logger.LogError("Replay job {Job} failed in playback: {Error}", job.Id, e.Message);
        }
        PlaybackTime.Record(watch.Elapsed.TotalMilliseconds);
        check = _store.CompleteAsync(job, check, token).GetAwaiter().GetResult();
        if (check.Verified)
        {
            Interlocked.Increment(ref _verified);
            VerifiedCount.Add(1);
        }
        else
        {
            Interlocked.Increment(ref _refused);
            RefusedCount.Add(1);
            _logger.LogWarning("Replay job {Job} of {Stage} refused: {Reason}", job.Id, job.Stage, check.Reason);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        foreach (var t in _threads) t.Join();
        await _store.DisposeAsync();
        _stop.Dispose();
        _wake.Dispose();
    }
}
