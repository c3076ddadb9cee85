namespace TempoTower.Runtime;

/// <summary>
/// Writes log lines to standard error, one per line, with their level. The lines of every console
/// sink go through one writer thread (<see cref="LogWriter"/>), so the thread that logs only queues
/// them; they are written in order, and all of them before the process exits or crashes.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private static readonly Lazy<LogWriter> Lines = new(() => new LogWriter("log console", () => Console.Error,
        static (w, line) => w.WriteLine($"[{LevelName(line.Level)}] {line.Message}")));

    public void Write(LogLevel level, string message)
    {
        if (!Lines.Value.Add(default, level, message)) Console.Error.WriteLine($"[{LevelName(level)}] {message}");
    }

    /// <summary>Waits until every console line logged so far is written.</summary>
    public static bool Flush() => !Lines.IsValueCreated || Lines.Value.Flush();

    /// <summary>
    /// Writes what is queued, then holds the console's lines back until the returned object is
    /// disposed: for a moment in which the process's standard error points elsewhere.
    /// </summary>
    public static IDisposable Hold() => Lines.Value.Hold();

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
