using System.Reflection;

namespace TempoTower.Game;

/// <summary>
/// The version of this build. It is set once, as the build's <c>Version</c> property
/// (Directory.Build.props for development builds, <c>tools/release.sh VERSION</c> for releases),
/// and every assembly carries it; the title screen and <c>--version</c> show it from here.
/// </summary>
public static class GameVersion
{
    /// <summary>The version as a player reads it, such as "1.2.0" (the build's source revision left off).</summary>
    public static string Text { get; } = Read();

    private static string Read()
    {
        var informational = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(informational))
            return typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = informational.IndexOf('+');
        return plus < 0 ? informational : informational[..plus];
    }
}
