using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Preferences;

/// <summary>
/// The player's sound settings, kept in the preference store: the music volume, the effects
/// volume (the scripts' "SOUND_VOLUME", kept under "sound_volume"), and the two offsets in
/// milliseconds that the calibration finds: how late the player hears the sound (the drop is
/// taken that much earlier) and how late the screen shows a frame (the beat is drawn that much
/// ahead).
/// </summary>
public static class SoundSettings
{
    public const string MusicVolumeKey = "music_volume";
    public const string EffectsVolumeKey = "sound_volume";
    public const string AudioOffsetKey = "audio_offset_ms";
    public const string VisualOffsetKey = "visual_offset_ms";

    /// <summary>Offsets beyond this are no device's latency but a mistake; they are held to it.</summary>
    public const int MaxOffsetMs = 300;

    /// <summary>Volumes move in tenths.</summary>
    public const float VolumeStep = 0.1f;

    /// <summary>Puts the saved volumes where the game reads them: the world's music volume and "SOUND_VOLUME".</summary>
    public static void Apply(World world)
    {
        var prefs = world.Prefs;
        world.MusicVolume = Volume(prefs, MusicVolumeKey);
        var globals = world.Fsm.Globals;
        if (prefs.HasKey(EffectsVolumeKey) && globals.Contains(GameVariables.SoundVolume, VariableType.Float))
            globals.GetFsmFloat(GameVariables.SoundVolume).Value = Volume(prefs, EffectsVolumeKey);
    }

    private static float Volume(IPreferenceStore prefs, string key)
    {
        float v = prefs.HasKey(key) ? prefs.GetFloat(key, 1f) : 1f;
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    /// <summary>A volume as it is kept: in tenths, 0 to 1.</summary>
    public static float Tenths(float volume) => MathF.Round(Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f) * 10f) / 10f;

    public static float MusicVolume(World world) => Volume(world.Prefs, MusicVolumeKey);

    /// <summary>Sets and keeps the music volume; heard at once.</summary>
    public static void SetMusicVolume(World world, float volume)
    {
        volume = Tenths(volume);
        world.Prefs.SetFloat(MusicVolumeKey, volume);
        world.MusicVolume = volume;
    }

    /// <summary>Sets and keeps the effects volume ("SOUND_VOLUME").</summary>
    public static void SetEffectsVolume(World world, float volume)
    {
        volume = Tenths(volume);
        world.Fsm.Globals.GetFsmFloat(GameVariables.SoundVolume).Value = volume;
        world.Prefs.SetFloat(EffectsVolumeKey, volume);
    }

    public static int AudioOffsetMs(World world) => Offset(world.Prefs, AudioOffsetKey);

    public static int VisualOffsetMs(World world) => Offset(world.Prefs, VisualOffsetKey);

    public static void SetAudioOffsetMs(World world, int ms) => world.Prefs.SetInt(AudioOffsetKey, ClampOffset(ms));

    public static void SetVisualOffsetMs(World world, int ms) => world.Prefs.SetInt(VisualOffsetKey, ClampOffset(ms));

    public static int ClampOffset(int ms) => Math.Clamp(ms, -MaxOffsetMs, MaxOffsetMs);

    private static int Offset(IPreferenceStore prefs, string key) => prefs.HasKey(key) ? ClampOffset(prefs.GetInt(key, 0)) : 0;
}
