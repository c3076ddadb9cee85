namespace TempoTower.Runtime;

/// <summary>A sound: its name, its length in seconds and the file it plays from.</summary>
public sealed class AudioClip : EngineObject
{
    public float Length { get; }
    public string? FilePath { get; }

    public AudioClip(string name, float lengthSeconds, string? filePath = null)
    {
        Name = name;
        Length = lengthSeconds;
        FilePath = filePath;
    }
}
