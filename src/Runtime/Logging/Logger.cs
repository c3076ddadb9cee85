namespace TempoTower.Runtime;

/// <summary>
/// The diagnostic log of one world: info, warning and error lines, counted per level and
/// handed to every sink. Sinks are called on the thread that logs; the console and file sinks
/// lock for themselves.
/// </summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _gate = new();
    private int _info, _warning, _error;

    public int InfoCount => _info;
    public int WarningCount => _warning;
    public int ErrorCount => _error;

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks.Remove(sink);
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Info: Interlocked.Increment(ref _info); break;
            case LogLevel.Warning: Interlocked.Increment(ref _warning); break;
            default: Interlocked.Increment(ref _error); break;
        }
        ILogSink[] sinks;
        lock (_gate) sinks = _sinks.ToArray();
        foreach (var s in sinks)
        {
            try { s.Write(level, message); }
            catch (Exception) { /* a broken sink must not take the game down */ }
        }
    }
}
