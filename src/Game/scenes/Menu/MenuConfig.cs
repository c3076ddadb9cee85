using System.Globalization;
using TempoTower.Game.Preferences;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// The settings: the language, the music volume, the effects volume ("SOUND_VOLUME", kept under
/// "sound_volume"), the timing calibration and
/// the villagers switched on for play ("_CHARACTER_CONFIG_ON"). The settings machine saves the
/// villagers through <c>SaveArrayData</c> and switches the language through <see cref="MenuLanguage"/>.
/// </summary>
public sealed class MenuConfig : Behaviour
{
    public const string ChangedEvent = "CONFIG_CHANGED";
    public const string LanguageEvent = "LANGUAGE_CHOSEN";
    public const float VolumeStep = 0.1f;

    private static readonly Color On = Palette.Leaf;
    private static readonly Color Off = Color.FromBytes(200, 200, 200);

    internal StateMachine Machine = null!;
    internal Image VolumeBar = null!;
    internal Text VolumeLabel = null!;
    internal Image MusicBar = null!;
    internal Text MusicLabel = null!;
    internal Text OffsetLabel = null!;
    internal MenuCalibration? Calibration;
    internal Dictionary<int, Image> Cells = new();
    internal Dictionary<int, Text> CellStates = new();
    internal Dictionary<string, Image> LanguageButtons = new(StringComparer.Ordinal);
    internal Text CountLabel = null!;
    internal Text? FullscreenLabel;
    internal Text? DebugLogLabel;

    /// <summary>Fullscreen or a window: the host follows the preference at once (F11 and Alt+Enter toggle the same).</summary>
    public void ToggleFullscreen()
    {
        Prefs.SetInt(HostPreferenceKeys.Fullscreen, Fullscreen ? 0 : 1);
        Refresh();
    }

    public static bool Fullscreen => Prefs.GetInt(HostPreferenceKeys.Fullscreen, 0) != 0;

    /// <summary>The scripts' running diagnostics in the log, for a player sending a report: on from now, and at the next starts.</summary>
    public void ToggleDebugLog()
    {
        bool on = !DebugLog;
        Prefs.SetString(HostPreferenceKeys.LogLevel, on ? HostPreferenceKeys.DebugLevel : HostPreferenceKeys.InfoLevel);
        var log = GameObject.World.Log;
        if (on) log.MinimumLevel = LogLevel.Debug;
        else if (log.MinimumLevel == LogLevel.Debug) log.MinimumLevel = LogLevel.Info;
        Refresh();
    }

    public static bool DebugLog => Prefs.GetString(HostPreferenceKeys.LogLevel, "") == HostPreferenceKeys.DebugLevel;

    public void ChooseLanguage(string file)
    {
        Machine.Variables.GetFsmString(MenuLanguage.FileVariable).Value = file;
        Machine.SendEvent(LanguageEvent);
    }

    public void MusicUp() => SetMusicVolume(SoundSettings.MusicVolume(GameObject.World) + VolumeStep);

    public void MusicDown() => SetMusicVolume(SoundSettings.MusicVolume(GameObject.World) - VolumeStep);

    /// <summary>Sets and keeps the music volume, in tenths from silent to full; heard at once.</summary>
    public void SetMusicVolume(float volume)
    {
        SoundSettings.SetMusicVolume(GameObject.World, volume);
        Refresh();
    }

    public void OpenCalibration() => Calibration?.Open();

    public void VolumeUp() => SetVolume(Volume + VolumeStep);

    public void VolumeDown() => SetVolume(Volume - VolumeStep);

    public static float Volume => FsmVariables.GlobalVariables.GetFsmFloat(GameVariables.SoundVolume).Value;

    /// <summary>Sets and keeps the volume, in tenths from silent to full.</summary>
    public void SetVolume(float volume)
    {
        volume = MathF.Round(Math.Clamp(volume, 0f, 1f) * 10f) / 10f;
        FsmVariables.GlobalVariables.GetFsmFloat(GameVariables.SoundVolume).Value = volume;
        Prefs.SetFloat(MenuGlobals.VolumeKey, volume);
        Refresh();
    }

    /// <summary>Switches a villager on or off for play; the last one on stays on, or a stage would have nobody to drop.</summary>
    public void Toggle(int number)
    {
        var config = ConfigArray();
        var on = config.IntValues().ToList();
        if (on.Contains(number))
        {
            if (on.Count == 1) return;
            on.RemoveAll(n => n == number);
        }
        else
        {
            if (!Owned().Contains(number)) return;
            on.Add(number);
            on.Sort();
        }
        config.Replace(on.Select(n => (object?)n).ToArray());
        Refresh();
        Machine.SendEvent(ChangedEvent);
    }

    /// <summary>
    /// Makes the loaded configuration usable for play: only villagers the game knows (and, once the
    /// saved data is in, the player owns), and the first three when that leaves nobody.
    /// </summary>
    public void Normalise()
    {
        var config = ConfigArray();
        var owned = Owned();
        var kept = config.IntValues().Where(n => VillagerCatalog.Find(n) is not null && owned.Contains(n)).Distinct().ToList();
        if (kept.Count == 0) kept = VillagerCatalog.StarterNumbers.ToList();
        if (!kept.SequenceEqual(config.IntValues())) config.Replace(kept.Select(n => (object?)n).ToArray());
        Refresh();
    }

    public void Refresh()
    {
        float volume = Volume;
        VolumeBar.FillAmount = volume;
        VolumeLabel.Content = MathF.Round(volume * 10f).ToString(CultureInfo.InvariantCulture);
        float music = SoundSettings.MusicVolume(GameObject.World);
        if (MusicBar is not null) MusicBar.FillAmount = music;
        if (MusicLabel is not null) MusicLabel.Content = MathF.Round(music * 10f).ToString(CultureInfo.InvariantCulture);
        if (OffsetLabel is not null) OffsetLabel.Content = MenuCalibration.Describe(GameObject.World);
        var owned = Owned();
        var on = ConfigArray().IntValues().ToHashSet();
        foreach (var (n, frame) in Cells)
        {
            frame.GameObject.SetActive(owned.Contains(n));
            frame.Color = on.Contains(n) ? On : Off;
            if (CellStates.TryGetValue(n, out var state)) state.Content = MenuUi.Tr(on.Contains(n) ? "config_on" : "config_off");
        }
        CountLabel.Content = on.Count.ToString(CultureInfo.InvariantCulture);
        if (FullscreenLabel is not null) FullscreenLabel.Content = Switch("config_fullscreen", Fullscreen);
        if (DebugLogLabel is not null) DebugLogLabel.Content = Switch("config_debug_log", DebugLog);
        var language = MenuLanguage.SavedFile();
        foreach (var (file, button) in LanguageButtons) button.Color = file == language ? On : Off;
    }

    private static string Switch(string key, bool on) => MenuUi.Tr(key) + ": " + MenuUi.Tr(on ? "config_on" : "config_off");

    /// <summary>Whether the villager's cell shows it switched on.</summary>
    public bool ShowsOn(int number) => Cells.TryGetValue(number, out var frame) && frame.GameObject.ActiveSelf && frame.Color == On;

    private static FsmArray ConfigArray() => FsmVariables.GlobalVariables.GetFsmArray(GameVariables.CharacterConfigOn);

    /// <summary>The villagers owned; the first three while the saved data has not come (offline play).</summary>
    private static HashSet<int> Owned()
    {
        var owned = FsmVariables.GlobalVariables.GetFsmArray(GameVariables.CharacterNo).IntValues().ToHashSet();
        foreach (var n in VillagerCatalog.StarterNumbers) owned.Add(n);
        return owned;
    }
}
