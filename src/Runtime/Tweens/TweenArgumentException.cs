namespace TempoTower.Runtime;

/// <summary>An argument table entry of the wrong kind, or an impossible value ("time" NaN, "speed" 0).</summary>
public sealed class TweenArgumentException(string key, string message) : ArgumentException(message, key)
{
    /// <summary>The table key at fault.</summary>
    public string Key { get; } = key;
}
