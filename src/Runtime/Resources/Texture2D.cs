namespace TempoTower.Runtime;

/// <summary>A picture: its size and where its pixels live (a PNG file the host uploads on first draw).</summary>
public sealed class Texture2D : EngineObject
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>The PNG file, or null for a texture made in code.</summary>
    public string? FilePath { get; }
    /// <summary>A flat colour for textures made in code.</summary>
    public Color Fill { get; }

    public Texture2D(string name, int width, int height, string? filePath = null, Color? fill = null)
    {
        Name = name;
        Width = width;
        Height = height;
        FilePath = filePath;
        Fill = fill ?? Color.White;
    }
}
