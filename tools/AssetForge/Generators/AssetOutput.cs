namespace TempoTower.AssetForge.Generators;

/// <summary>Where generated assets go: paths are resource paths without extension ("Main/02_bird_bronze").</summary>
public sealed class AssetOutput(string root)
{
    public string Root { get; } = root;

    public int Written { get; private set; }

    public void Picture(string resourcePath, Raster image)
    {
        Png.Write(Path.Combine(Root, resourcePath + ".png"), image);
        Written++;
    }

    /// <summary>A text asset, such as a tune, under its own extension.</summary>
    public void Text(string resourcePath, string extension, string content)
    {
        var file = Path.Combine(Root, resourcePath + extension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content);
        Written++;
    }

    public void Sound(string resourcePath, float[] samples)
    {
        Wav.Write(Path.Combine(Root, resourcePath + ".wav"), samples);
        Written++;
    }
}
