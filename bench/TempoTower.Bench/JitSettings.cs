using System.Text.Json;

namespace TempoTower.Bench;

/// <summary>
/// How the runtime compiles code in this process, set against the game's own settings. frame-bench
/// measures the game's frames and their floor in this one process, so its figures are the game's
/// only while it compiles as the game does: both projects import the game's settings
/// (src/Desktop/Jit.props), and this says so at run time, including a switch an environment
/// variable overrides for a comparison run (the runtime reads DOTNET_ before its config file).
/// </summary>
internal static class JitSettings
{
    // The runtime's switches the game's settings may set, each with the variable that overrides it.
    private static readonly (string Property, string Variable, string Name)[] Switches =
    [
        ("System.Runtime.TieredCompilation", "TieredCompilation", "tiered compilation"),
        ("System.Runtime.TieredCompilation.QuickJit", "TC_QuickJit", "quick JIT"),
        ("System.Runtime.TieredCompilation.QuickJitForLoops", "TC_QuickJitForLoops", "quick JIT for loops"),
        ("System.Runtime.TieredPGO", "TieredPGO", "dynamic PGO"),
        ("System.Runtime.TieredCompilation.CallCountingDelayMs", "TC_CallCountingDelayMs", "call counting delay (ms)"),
    ];

    /// <summary>The game's runtime configuration as built beside this program.</summary>
    public static string GameConfig => Path.Combine(AppContext.BaseDirectory, "TempoTower.runtimeconfig.json");

    /// <summary>
    /// Each switch the game's configuration file sets otherwise than this process's (as a line
    /// that names both); empty when they agree. A file that cannot be read is one such line.
    /// </summary>
    public static IReadOnlyList<string> DifferencesFromGame(string gameConfig)
    {
        Dictionary<string, string> game;
        try
        {
            game = ReadSwitches(File.ReadAllText(gameConfig));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return [$"the game's runtime configuration {gameConfig} could not be read: {ex.Message}"];
        }
        var differences = new List<string>();
        foreach (var (property, _, name) in Switches)
        {
            game.TryGetValue(property, out var theirs);
            var ours = AppContext.GetData(property)?.ToString();
            if (!string.Equals(theirs, ours, StringComparison.OrdinalIgnoreCase))
                differences.Add($"{name} ({property}): the game {theirs ?? "unset"}, this process {ours ?? "unset"}");
        }
        return differences;
    }

    /// <summary>The switches of a runtime configuration file's configProperties, by property name.</summary>
    public static Dictionary<string, string> ReadSwitches(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var switches = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!doc.RootElement.TryGetProperty("runtimeOptions", out var options) || !options.TryGetProperty("configProperties", out var properties))
            return switches;
        foreach (var (property, _, _) in Switches)
        {
            if (properties.TryGetProperty(property, out var value))
                switches[property] = value.ValueKind is JsonValueKind.String ? value.GetString()! : value.GetRawText();
        }
        return switches;
    }

    /// <summary>This process's switches in one line: each as configured (or the runtime's default), and any variable over it.</summary>
    public static string Describe()
    {
        var parts = new List<string>();
        foreach (var (property, variable, name) in Switches)
        {
            var configured = AppContext.GetData(property)?.ToString() ?? "default";
            var overridden = Environment.GetEnvironmentVariable("DOTNET_" + variable) ?? Environment.GetEnvironmentVariable("COMPlus_" + variable);
            parts.Add(overridden is null ? $"{name} {configured}" : $"{name} {configured}, DOTNET_{variable}={overridden} over it");
        }
        return string.Join("; ", parts);
    }
}
