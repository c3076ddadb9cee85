using System.Numerics;

namespace TempoTower.Runtime;

/// <summary>A rectangle of a texture with a pivot, drawn as an image or in the world.</summary>
public sealed class Sprite : EngineObject
{
    public Texture2D Texture { get; }
    /// <summary>The texture rectangle in pixels, from the texture's bottom-left corner.</summary>
    public Rect Rect { get; }
    /// <summary>The pivot as a fraction of the rectangle: (0, 0) bottom-left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    /// <summary>Makes a sprite from a texture rectangle; the pivot is a fraction of the rectangle.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, pivot, pixelsPerUnit);
    }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}
