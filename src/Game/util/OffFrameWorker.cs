using TempoTower.Runtime;

namespace TempoTower.Game;

/// <summary>
/// One long-lived thread for the work the game hands off its frames: the result board's replay
/// (written, saved, the folder tidied) and the start of its ranking save. Jobs run one at a time
/// in the order they were handed over. A job is an object its owner makes once, when its scene is
/// built, and hands over again for each use; the hand-off takes a slot of a ring made up front and
/// wakes the thread, so it allocates nothing in the frame (a closure, a task or a thread-pool item
/// would). The thread is a background one: an owner whose job must finish before the game ends
/// waits for it (<see cref="OffFrameJob.Wait"/>).
/// </summary>
public static class OffFrameWorker
{
    /// <summary>Jobs that can wait at once; a hand-off beyond them runs on the caller's thread instead.</summary>
    public const int Capacity = 64;

    private static readonly object Gate = new();
    private static readonly OffFrameJob?[] Ring = new OffFrameJob?[Capacity];
    private static int _head, _count, _running;
    private static Thread? _thread;

    /// <summary>Jobs handed over and not yet run through (the one running included).</summary>
    public static int Pending
    {
        get
        {
            lock (Gate) return _count + _running;
        }
    }

    /// <summary>Starts the thread if it is not running yet (a scene calls this while it is built).</summary>
    public static void Start()
    {
        lock (Gate)
        {
            if (_thread is not null) return;
            _thread = new Thread(Loop) { IsBackground = true, Name = "Off-frame work" };
            _thread.Start();
        }
    }

    /// <summary>
    /// Hands <paramref name="job"/> to the thread. A job still waiting or running from its last
    /// hand-off, or a full ring, runs it here and now instead, so no work is ever dropped.
    /// </summary>
    public static void Run(OffFrameJob job)
    {
        ArgumentNullException.ThrowIfNull(job);
        Start();
        if (!job.TryQueue())
        {
            // Busy with its last hand-off: wait for that, then run this one here.
            job.Wait(Timeout.InfiniteTimeSpan);
            job.RunNow();
            return;
        }
        lock (Gate)
        {
            if (_count < Capacity)
            {
                Ring[(_head + _count) % Capacity] = job;
                _count++;
                Monitor.Pulse(Gate);
                return;
            }
        }
        job.RunQueued();
    }

    private static void Loop()
    {
        while (true)
        {
            OffFrameJob job;
            lock (Gate)
            {
                while (_count == 0) Monitor.Wait(Gate);
                job = Ring[_head]!;
                Ring[_head] = null;
                _head = (_head + 1) % Capacity;
                _count--;
                _running = 1;
            }
            job.RunQueued();
            lock (Gate) _running = 0;
        }
    }
}

/// <summary>
/// Work handed to <see cref="OffFrameWorker"/>: the owner fills the job's fields on its own
/// thread, hands it over, and reads what it left once <see cref="IsDone"/> (every field written
/// by <see cref="Execute"/> is visible then). A failure is caught and kept in <see cref="Error"/>.
/// </summary>
public abstract class OffFrameJob
{
    private const int Idle = 0, Queued = 1;
    private int _state = Idle;
    private readonly ManualResetEventSlim _finished = new(true);

    /// <summary>The world the job works for: current on the worker while it runs.</summary>
    protected World? RunsFor { get; set; }

    /// <summary>True once the last hand-off has run (and before the first).</summary>
    public bool IsDone => Volatile.Read(ref _state) == Idle;

    /// <summary>What the last run threw; null when it ran through.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Waits for the last hand-off to have run; false when <paramref name="timeout"/> passed first.</summary>
    public bool Wait(TimeSpan timeout) => IsDone || _finished.Wait(timeout);

    /// <summary>The work itself, on the worker (or, when it was busy, on the thread that handed the job over).</summary>
    protected abstract void Execute();

    internal bool TryQueue()
    {
        if (Interlocked.CompareExchange(ref _state, Queued, Idle) != Idle) return false;
        _finished.Reset();
        return true;
    }

    internal void RunNow()
    {
        if (!TryQueue()) throw new InvalidOperationException("The job is already handed over.");
        RunQueued();
    }

    internal void RunQueued()
    {
        var before = World.CurrentOrNull;
        try
        {
            if (RunsFor is { } world) World.Current = world;
            Error = null;
            Execute();
        }
        catch (Exception ex)
        {
            Error = ex;
        }
        finally
        {
            World.Current = before!;
            Volatile.Write(ref _state, Idle);
            _finished.Set();
        }
    }
}
