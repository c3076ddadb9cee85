namespace TempoTower.Runtime;

/// <summary>
/// The diagnostic log of one world: debug, info, warning and error lines, counted per level and
/// handed to every sink. Lines below <see cref="MinimumLevel"/> are dropped before anything sees
/// them. Sinks are called on the thread that logs; the console and file sinks lock for themselves.
/// </summary>
public sealed class Logger
{
    private readonly object _gate = new();
    // Replaced whole on a change, so a line is written without copying the list.
    private volatile ILogSink[] _sinks = [];
    private int _debug, _info, _warning, _error;

    /// <summary>Lines below this level are dropped. Everything by default; the game's host keeps debug lines off unless asked.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public int DebugCount => _debug;
    public int InfoCount => _info;
    public int WarningCount => _warning;
    public int ErrorCount => _error;

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            int i = Array.IndexOf(_sinks, sink);
            if (i >= 0) _sinks = [.. _sinks.AsSpan(0, i), .. _sinks.AsSpan(i + 1)];
        }
    }

    /// <summary>Whether lines of a level are written (and counted).</summary>
    public bool IsEnabled(LogLevel level) => level >= MinimumLevel;

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        switch (level)
        {
            case LogLevel.Debug: Interlocked.Increment(ref _debug); break;
            case LogLevel.Info: Interlocked.Increment(ref _info); break;
            case LogLevel.Warning: Interlocked.Increment(ref _warning); break;
            default: Interlocked.Increment(ref _error); break;
        }
        foreach (var s in _sinks)
        {
            try { s.Write(level, message); }
            catch (Exception) { /* a broken sink must not take the game down */ }
        }
    }
}
