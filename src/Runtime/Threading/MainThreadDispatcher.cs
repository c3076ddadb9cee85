using System.Collections.Concurrent;

namespace TempoTower.Runtime;

/// <summary>
/// Completions from other threads (HTTP replies, backend callbacks) are posted here and run
/// on the main thread at the start of the next frame, in the order they were posted.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Logger _log;

    internal MainThreadDispatcher(Logger log) => _log = log;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int Pending => _queue.Count;

    /// <summary>Runs what is queued now; work posted while draining waits for the next frame.</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception ex) { _log.Error($"Main-thread completion failed: {ex}"); }
        }
    }
}
