namespace TempoTower.Runtime;

/// <summary>Something drawn on a canvas: it has a colour and may take pointer hits.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether a tap on it counts as a hit (and so blocks what is below).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => GetComponent<RectTransform>();
}
