namespace TempoTower.Runtime;

/// <summary>How much a log line matters; the scripts' running diagnostics (bare numbers, positions) are <see cref="Debug"/>.</summary>
public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
