namespace TempoTower.Game.Preferences;

/// <summary>
/// Preferences the Settings screen writes and the desktop host reads: one key each, so the
/// switch on the screen and the host's keys (F11) are the same setting.
/// </summary>
public static class HostPreferenceKeys
{
    /// <summary>Int: 1 plays fullscreen, 0 (or absent) in a window.</summary>
    public const string Fullscreen = "window_fullscreen";

    /// <summary>Text: "debug" writes the scripts' running diagnostics to the log; anything else (or absent) leaves them out.</summary>
    public const string LogLevel = "log_level";

    public const string DebugLevel = "debug";
    public const string InfoLevel = "info";
}
