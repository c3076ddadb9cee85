/*
 * Passes warnings and worse from Microsoft.Extensions.Logging to the game's Logger: each category
 * gets its own WorldLogger, which filters by level, puts the category before the text and writes
 * to the one shared Logger.
 */
using Microsoft.Extensions.Logging;
using TempoTower.Runtime;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace TempoTower.Desktop.Hosting;

/// <summary>Sends the in-process server's log lines to the game's log.</summary>
internal sealed class WorldLogProvider(Logger log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new WorldLogger(log, categoryName);

    public void Dispose() { }

    private sealed class WorldLogger(Logger log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// None has the highest value of the levels, so the lower bound alone would let it through.
        /// </summary>
        public bool IsEnabled(MsLogLevel logLevel) => logLevel >= MsLogLevel.Warning && logLevel != MsLogLevel.None;

        public void Log<TState>(MsLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = $"server {category}: {formatter(state, exception)}";
            // Critical ranks above Error and goes out as an error too; only Warning reaches the
            // else.
            if (logLevel >= MsLogLevel.Error) log.Error(line);
            else log.Warning(line);
        }
    }
}
