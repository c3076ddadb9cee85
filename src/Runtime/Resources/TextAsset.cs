namespace TempoTower.Runtime;

/// <summary>A text resource (settings, language files).</summary>
public sealed class TextAsset : EngineObject
{
    public string Text { get; }

    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }
}
