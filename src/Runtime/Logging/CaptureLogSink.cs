/*
 * Appends lines to a list under its lock; the queries filter a copy taken through Lines, outside
 * the lock.
 */
namespace TempoTower.Runtime;

/// <summary>Keeps every log line in memory, for tests that check what was logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    /// <summary>
    /// Lines is read when this is called, not when the result is enumerated, so lines written in
    /// between are missing from it.
    /// </summary>
    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Contains(LogLevel level, string text) => Messages(level).Any(m => m.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
