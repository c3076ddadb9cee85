using Microsoft.Extensions.Configuration;
using TempoTower.Game;
using TempoTower.Game.Scenes.Menu;
using TempoTower.Runtime.Backend;

namespace TempoTower.Desktop.Hosting;

/// <summary>
/// The game's settings from the standard configuration stack: appsettings.json beside the
/// program, then environment variables of our own prefix (<c>TEMPOTOWER_AppServer__CipherKey</c>),
/// then <c>--Section:Key=value</c> arguments; later sources win. The result is flattened to
/// "Section:Key" texts for the world. Other environment variables count for nothing, so a stray
/// <c>STAGE</c> or <c>AUTOPLAY</c> in the player's shell changes nothing.
/// </summary>
internal static class HostConfiguration
{
    public const string FileName = "appsettings.json";

    /// <summary>Only environment variables starting with this count; "__" in the rest separates sections.</summary>
    public const string EnvironmentPrefix = "TEMPOTOWER_";

    /// <summary>The keys the game reads; listed so a missing one can be reported by name (never by value).</summary>
    public static readonly string[] GameKeys = [.. GameOptions.RequiredKeys, BackendOptions.BaseAddressKey];

    public static IConfigurationRoot Build(string baseDirectory, IReadOnlyList<string> configurationArguments, bool includeEnvironment = true)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(baseDirectory)
            .AddJsonFile(FileName, optional: true, reloadOnChange: false);
        if (includeEnvironment) builder.AddEnvironmentVariables(EnvironmentPrefix);
        builder.AddCommandLine(configurationArguments.ToArray());
        try
        {
            return builder.Build();
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException)
        {
            // A damaged settings file must say which file and why, not crash with a stack trace.
            throw new HostOptionsException($"The settings could not be read ({Path.Combine(baseDirectory, FileName)}): {ex.Message}");
        }
    }

    /// <summary>
    /// Refuses a setting the game would otherwise ignore silently: a menu tab it does not have.
    /// Keys are matched without regard to case, as the configuration stack does.
    /// </summary>
    public static void Check(IReadOnlyDictionary<string, string?> settings)
    {
        var tab = settings.FirstOrDefault(kv => string.Equals(kv.Key, GameOptions.MenuTabKey, StringComparison.OrdinalIgnoreCase)).Value;
        if (tab is not null && !MenuScene.TabNames.Contains(tab, StringComparer.Ordinal))
            throw new HostOptionsException($"{GameOptions.MenuTabKey} must be one of {string.Join(", ", MenuScene.TabNames)}, not '{tab}'.");
    }

    /// <summary>Every key that holds a value, as "Section:Key" to its text.</summary>
    public static Dictionary<string, string?> Flatten(IConfiguration configuration)
    {
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in configuration.AsEnumerable())
            if (value is not null) settings[key] = value;
        return settings;
    }
}
