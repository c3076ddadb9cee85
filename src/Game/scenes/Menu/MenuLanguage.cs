using TempoTower.Game.Store;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// The player's language: the language file saved under "language" once the player has chosen
/// one, and until then the system's (Japanese where the locale is Japanese, English elsewhere).
/// Only the files the game ships are ever loaded, so a damaged or edited preference can never
/// point the loader at another file.
/// </summary>
public sealed class MenuLanguage : Behaviour
{
    public const string PrefKey = "language";
    public const string Japanese = "ja.json";
    public const string English = "en.json";
    public const string FileVariable = "language_file";

    private static readonly string[] Known = [Japanese, English];

    /// <summary>The saved language file; the system's language when none (or an unknown one) is saved.</summary>
    public static string SavedFile()
    {
        var stored = Prefs.GetString(PrefKey, "");
        if (stored.Length == 0) return SystemFile();
        if (Array.IndexOf(Known, stored) >= 0) return stored;
        var system = SystemFile();
        Log.Warning($"The saved language '{stored}' is not one the game has; {(system == Japanese ? "Japanese" : "English")} is used");
        return system;
    }

    /// <summary>
    /// The language of the machine's locale: a Japanese one ("ja", "ja_JP.UTF-8") gives Japanese,
    /// anything else (another language, "C", none) English. A world that knows no device (a test
    /// world) keeps Japanese, the game's own language.
    /// </summary>
    public static string SystemFile()
    {
        var device = World.CurrentOrNull?.Device;
        return device is null ? Japanese : FileForLocale(device.Locale);
    }

    /// <summary>The language file of a locale name.</summary>
    public static string FileForLocale(string? locale)
    {
        var language = (locale ?? "").Trim().Split('_', '.', '@', '-')[0];
        return language.Equals("ja", StringComparison.OrdinalIgnoreCase) ? Japanese : English;
    }

    /// <summary>Puts the saved language file into the machine's "language_file" for the load that follows.</summary>
    public void ReadSavedLanguage()
    {
        var machine = GetComponent<StateMachine>();
        var variables = machine?.Variables ?? FsmVariables.GlobalVariables;
        variables.GetFsmString(FileVariable).Value = SavedFile();
    }

    /// <summary>Saves a language chosen in the settings, loads its table and opens the menu again so every label takes it.</summary>
    public void Choose(string? file)
    {
        if (file is null || Array.IndexOf(Known, file) < 0)
        {
            Log.Error($"No language file '{file}'; the language stays as it is");
            return;
        }
        Prefs.SetString(PrefKey, file);
        var manager = EnsureManager();
        manager.LoadLocalizedText(file);
        var world = GameObject.World;
        if (world.HasScene(MenuScene.Name)) world.LoadScene(MenuScene.Name);
    }

    /// <summary>The one language table; made (and filled with the saved language) when the game was started on a later screen.</summary>
    public static LocalizationManager EnsureManager()
    {
        if (EngineObject.IsAlive(LocalizationManager.instance) && LocalizationManager.instance!.GameObject.World == World.Current)
            return LocalizationManager.instance;
        LocalizationManager.instance = null;
        var manager = new GameObject("LocalizationManager").AddComponent<LocalizationManager>();
        manager.LoadLocalizedText(SavedFile());
        return manager;
    }
}
