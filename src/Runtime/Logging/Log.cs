namespace TempoTower.Runtime;

/// <summary>The current world's diagnostic log, for scripts.</summary>
public static class Log
{
    public static void Debug(string message) => World.Current.Log.Debug(message);
    public static void Info(string message) => World.Current.Log.Info(message);
    public static void Warning(string message) => World.Current.Log.Warning(message);
    public static void Error(string message) => World.Current.Log.Error(message);

    /// <summary>Whether lines of a level are written: a line made every frame is worth making only then.</summary>
    public static bool IsEnabled(LogLevel level) => World.Current.Log.IsEnabled(level);
}
