namespace TempoTower.Runtime;

/// <summary>Writes log lines to standard error, one per line, with their level.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private static readonly object Gate = new();

    public void Write(LogLevel level, string message)
    {
        lock (Gate) Console.Error.WriteLine($"[{LevelName(level)}] {message}");
    }

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
