namespace TempoTower.Runtime;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
