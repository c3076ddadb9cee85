namespace TempoTower.Runtime;

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    private string _text = "";

    public string Content
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size in canvas units.</summary>
    public int FontSize { get; set; } = 40;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Wrap long lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }
    /// <summary>An outline drawn around the glyphs, for labels over busy art.</summary>
    public Color? Outline { get; set; }

    public Text() => RaycastTarget = false;
}
