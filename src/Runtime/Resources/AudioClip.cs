namespace TempoTower.Runtime;

/// <summary>
/// A sound asset: a decoded file (with its length in seconds), or a tune that the synthesizer
/// plays live at any tempo (length 0: it has no end, it loops).
/// </summary>
public sealed class AudioClip : EngineObject
{
    public float Length { get; }
    public string? FilePath { get; }
    public Tune? Tune { get; }

    public AudioClip(string name, float lengthSeconds, string? filePath = null)
    {
        Name = name;
        Length = lengthSeconds;
        FilePath = filePath;
    }

    public AudioClip(string name, Tune tune)
    {
        Name = name;
        Tune = tune;
    }
}
