namespace TempoTower.Runtime;

/// <summary>Where log lines go: the console, a file, a test's capture list.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
