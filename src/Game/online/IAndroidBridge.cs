namespace TempoTower.Game.Online;

/// <summary>
/// Reaches the device's platform classes by name, the way a phone build talks to its framework:
/// the current activity, static fields, instance and static calls, and the network address file.
/// Any call may raise an error, as the platform's own calls do.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>The running activity (the player class's static "currentActivity").</summary>
    object? CurrentActivity { get; }

    /// <summary>A static field of a platform class.</summary>
    object? GetStatic(string className, string fieldName);

    /// <summary>Calls an instance method by name.</summary>
    object? Call(object? target, string methodName, params object?[] args);

    /// <summary>Calls a static method of a platform class by name.</summary>
    object? CallStatic(string className, string methodName, params object?[] args);

    /// <summary>The first line of a text file (null for an empty file); raises an error when it cannot be read.</summary>
    string? ReadFirstLine(string path);
}
