using Microsoft.Extensions.Logging;

namespace TempoTower.Verifier;

/// <summary>The standalone verifier's log: one line per entry on the console, warnings and errors to standard error.</summary>
internal sealed class ConsoleLogger : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        var line = $"{DateTime.UtcNow:O} {logLevel}: {formatter(state, exception)}";
        if (logLevel >= LogLevel.Warning) Console.Error.WriteLine(line);
        else Console.WriteLine(line);
    }
}
