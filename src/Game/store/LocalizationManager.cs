using System.Runtime.CompilerServices;
using System.Text.Json;
using TempoTower.Runtime;

namespace TempoTower.Game.Store;

/// <summary>
/// The one table of localised texts. It survives scene loads; a second manager removes itself.
/// Language files ("ja.json", "en.json") lie in the game's read-only data folder.
/// </summary>
public sealed class LocalizationManager : Behaviour
{
    // One manager per world: the game runs one, but tests and tools run several side by side, and
    // a manager of another world must not answer for this one.
    private static readonly ConditionalWeakTable<World, StrongBox<LocalizationManager?>> Managers = new();

    /// <summary>The one manager (of the current world); none until the first is created.</summary>
    public static LocalizationManager? instance
    {
        get => World.CurrentOrNull is { } world && Managers.TryGetValue(world, out var box) ? box.Value : null;
        set
        {
            if (World.CurrentOrNull is { } world) Register(world, value);
        }
    }

    private static void Register(World world, LocalizationManager? manager) =>
        Managers.AddOrUpdate(world, new StrongBox<LocalizationManager?>(manager));

    internal Dictionary<string, string>? localizedText;
    internal bool isReady;
    internal readonly string missingTextString;

    public LocalizationManager() => missingTextString = "Localized text not found";

    protected override void Awake()
    {
        var world = GameObject.World;
        var current = Managers.TryGetValue(world, out var box) ? box.Value : null;
        if (!IsAlive(current)) Register(world, this);
        else if (!ReferenceEquals(current, this))
        {
            Destroy(GameObject);
            return;
        }
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>Loads a language file; a missing or unreadable one leaves the table empty. Either way the manager is ready.</summary>
    public void LoadLocalizedText(string fileName)
    {
        localizedText = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = ResolveDataFile(GameObject.World.ReadOnlyDataDirectory, fileName);
        if (path is not null && File.Exists(path))
        {
            var items = ReadItems(path);
            if (items is not null)
            {
                foreach (var item in items)
                {
                    if (item?.key is null) continue;
                    if (!localizedText.TryAdd(item.key, item.value ?? ""))
                        Log.Warning($"Language file {fileName} repeats the key '{item.key}'; the first text is kept");
                }
                Log.Debug("Data loaded, dictionary contains: " + localizedText.Count + " entries");
            }
        }
        else
        {
            Log.Error("Cannot find file!");
        }
        isReady = true;
    }

    public string GetLocalizedValue(string key) =>
        localizedText is not null && key is not null && localizedText.TryGetValue(key, out var text) ? text : missingTextString;

    public bool GetIsReady() => isReady;

    /// <summary>The items of a language file, or null (with an error line) when it is not a language file.</summary>
    private static LocalizationItem?[]? ReadItems(string path)
    {
        try
        {
            var data = JsonSerializer.Deserialize(File.ReadAllText(path), LocalizationJsonContext.Default.LocalizationData);
            if (data?.items is null)
            {
                Log.Error($"Language file {Path.GetFileName(path)} has no \"items\"; no texts loaded");
                return null;
            }
            return data.items;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Language file {Path.GetFileName(path)} could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>The file inside the data folder, or null when the name would lead outside it.</summary>
    internal static string? ResolveDataFile(string folder, string? fileName)
    {
        // A name no file can have (a NUL character) is a missing file, not a failed load that
        // would leave the manager unready and the first screen waiting for ever.
        if (string.IsNullOrEmpty(fileName) || fileName.Contains('\0')) return null;
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, fileName));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
