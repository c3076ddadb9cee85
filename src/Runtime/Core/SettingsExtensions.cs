namespace TempoTower.Runtime;

/// <summary>Reading the world's settings ("Section:Key" texts from the host's configuration).</summary>
public static class SettingsExtensions
{
    /// <summary>The value of <paramref name="key"/>, or null when it is missing or blank.</summary>
    public static string? Setting(this IReadOnlyDictionary<string, string?> settings, string key) =>
        settings.TryGetValue(key, out var v) && !string.IsNullOrWhiteSpace(v) ? v : null;
}
