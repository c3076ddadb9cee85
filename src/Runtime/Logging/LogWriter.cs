namespace TempoTower.Runtime;

/// <summary>
/// Writes a log sink's lines on a thread of its own, so the thread that logs (the game's, in the
/// middle of a frame) only queues the line and its time: the formatting, the write and the flush
/// happen beside the frame. Lines are written in the order they were queued and flushed as soon as
/// the queue is empty, so a line is on its way out within moments of being logged. Nothing is
/// lost at the end: <see cref="Flush"/> waits for every line queued so far, and the process's exit
/// and an unhandled exception (a crash) flush what is queued before the process goes.
/// </summary>
internal sealed class LogWriter : IDisposable
{
    /// <summary>How long a flush, or the end, waits for the writer before giving up on it.</summary>
    public static readonly TimeSpan FlushLimit = TimeSpan.FromSeconds(5);

    internal readonly record struct Line(DateTimeOffset At, LogLevel Level, string Message);

    private readonly object _gate = new();
    private readonly Func<TextWriter> _target;
    private readonly Action<TextWriter, Line> _write;
    private readonly Thread _thread;
    private Queue<Line> _queued = new(64);
    private Queue<Line> _writing = new(64);
    private long _added, _written;
    private int _held;
    private bool _closing;

    /// <param name="name">The writer thread's name.</param>
    /// <param name="target">The writer each batch of lines goes to, asked afresh for each batch.</param>
    /// <param name="write">Writes one line to the writer.</param>
    public LogWriter(string name, Func<TextWriter> target, Action<TextWriter, Line> write)
    {
        _target = target;
        _write = write;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
        AppDomain.CurrentDomain.ProcessExit += OnExit;
        AppDomain.CurrentDomain.UnhandledException += OnCrash;
    }

    /// <summary>Queues a line; false once the writer is closed (the caller may write it itself).</summary>
    public bool Add(DateTimeOffset at, LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_closing) return false;
            _queued.Enqueue(new Line(at, level, message));
            _added++;
            if (_queued.Count == 1) Monitor.PulseAll(_gate);
            return true;
        }
    }

    /// <summary>Waits until every line queued so far is written and flushed; false if the writer did not get there in time.</summary>
    public bool Flush()
    {
        var deadline = DateTime.UtcNow + FlushLimit;
        lock (_gate)
        {
            long target = _added;
            while (_written < target && _thread.IsAlive && _held == 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return _written >= target;
        }
    }

    /// <summary>
    /// Keeps the queued lines from being written until the returned object is disposed: while
    /// the process's output points somewhere else for a moment, no line goes there.
    /// </summary>
    public IDisposable Hold()
    {
        Flush();
        lock (_gate) _held++;
        return new Release(this);
    }

    private sealed class Release(LogWriter writer) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            lock (writer._gate)
            {
                writer._held--;
                Monitor.PulseAll(writer._gate);
            }
        }
    }

    private void Run()
    {
        while (true)
        {
            Queue<Line> batch;
            lock (_gate)
            {
                while ((_queued.Count == 0 || _held > 0) && !_closing) Monitor.Wait(_gate);
                if (_queued.Count == 0 && _closing) return;
                batch = _queued;
                _queued = _writing;
                _writing = batch;
            }
            int count = batch.Count;
            try
            {
                var target = _target();
                while (batch.Count > 0) _write(target, batch.Dequeue());
                target.Flush();
            }
            catch (Exception)
            {
                // A log that cannot be written must not take the game down; the lines are dropped.
                batch.Clear();
            }
            lock (_gate)
            {
                _written += count;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void OnExit(object? sender, EventArgs e) => Flush();

    private void OnCrash(object? sender, UnhandledExceptionEventArgs e) => Flush();

    /// <summary>Writes every line queued, then ends the writer thread.</summary>
    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        AppDomain.CurrentDomain.UnhandledException -= OnCrash;
        lock (_gate)
        {
            if (_closing) return;
            _closing = true;
            _held = 0;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(FlushLimit);
    }
}
