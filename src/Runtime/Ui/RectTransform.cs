using System.Numerics;

namespace TempoTower.Runtime;

/// <summary>
/// Layout of a UI object inside its parent's rectangle: anchors (fractions of the parent),
/// an anchored position of the pivot relative to the anchors, and a size added to the anchor
/// span. Canvas units: (0, 0) is the bottom-left corner, y grows upward. The object's local
/// scale scales the rectangle about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Anchors both at one point of the parent.</summary>
    public RectTransform Anchor(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margin on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>The rectangle in canvas units, from the parent chain.</summary>
    public Rect CanvasRect => RectIn(ParentRect());

    /// <summary>
    /// The rectangle in canvas units inside <paramref name="parentRect"/>, the rectangle its
    /// parent chain gives (<see cref="CanvasRect"/> finds that itself): a walk down the tree
    /// hands each object's rectangle on to its children instead of climbing back for each.
    /// </summary>
    public Rect RectIn(Rect parentRect)
    {
        float minX = parentRect.X + parentRect.Width * AnchorMin.X;
        float minY = parentRect.Y + parentRect.Height * AnchorMin.Y;
        float maxX = parentRect.X + parentRect.Width * AnchorMax.X;
        float maxY = parentRect.Y + parentRect.Height * AnchorMax.Y;
        float w = maxX - minX + SizeDelta.X;
        float h = maxY - minY + SizeDelta.Y;
        // The pivot sits at the anchor reference point plus the anchored position.
        float px = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X;
        float py = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y;
        var s = Transform.LocalScale;
        w *= s.X;
        h *= s.Y;
        return new Rect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    /// <summary>The rectangle this layout sits in: the nearest parent layout's, else the nearest canvas's, else the reference canvas.</summary>
    public Rect ParentRect()
    {
        var parent = Transform.Parent;
        while (parent is not null)
        {
            var prt = parent.GameObject.GetComponent<RectTransform>();
            if (prt is not null) return prt.CanvasRect;
            if (parent.GameObject.GetComponent<Canvas>() is { } c) return c.Rect;
            parent = parent.Parent;
        }
        return new Rect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
    }
}
