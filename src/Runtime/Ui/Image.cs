namespace TempoTower.Runtime;

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>A picture on a canvas; without a sprite it is a plain coloured rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Filled images show this fraction (0..1) of themselves, from the fill origin.</summary>
    public bool Filled { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public float FillAmount { get; set; } = 1f;
    /// <summary>Fill from the right (horizontal) or the top (vertical) instead.</summary>
    public bool FillFromEnd { get; set; }
    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Rounded corner radius in canvas units for plain rectangles.</summary>
    public float CornerRadius { get; set; }
}
