namespace TempoTower.Runtime;

/// <summary>Which of the player's two volumes a source follows.</summary>
public enum AudioBus
{
    /// <summary>Sound effects and voices: their scripts set the volume themselves.</summary>
    Effects,

    /// <summary>Music: its volume is also scaled by the world's music volume.</summary>
    Music,
}
