using System.Numerics;
using TempoTower.Runtime;

namespace TempoTower.Desktop.Platform;

/// <summary>
/// Where the 1080 x 1920 canvas sits in a window of any size: scaled to fit whole, centred, with
/// bars on the sides that do not match the portrait shape. Converts window pixels (origin top-left,
/// y down) to canvas units (origin bottom-left, y up) for input.
/// </summary>
internal readonly record struct CanvasViewport(float Scale, float OffsetX, float OffsetY)
{
    public static CanvasViewport Fit(int windowWidth, int windowHeight)
    {
        float w = System.Math.Max(windowWidth, 1), h = System.Math.Max(windowHeight, 1);
        float scale = System.Math.Min(w / Canvas.ReferenceWidth, h / Canvas.ReferenceHeight);
        return new CanvasViewport(scale, (w - Canvas.ReferenceWidth * scale) / 2f, (h - Canvas.ReferenceHeight * scale) / 2f);
    }

    /// <summary>The canvas area in window pixels.</summary>
    public float Width => Canvas.ReferenceWidth * Scale;
    public float Height => Canvas.ReferenceHeight * Scale;

    /// <summary>A window pixel as a canvas point; points on the bars fall outside 0..1080 x 0..1920.</summary>
    public Vector2 WindowToCanvas(Vector2 window) =>
        new((window.X - OffsetX) / Scale, Canvas.ReferenceHeight - (window.Y - OffsetY) / Scale);

    /// <summary>A canvas point as a window pixel.</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(OffsetX + canvas.X * Scale, OffsetY + (Canvas.ReferenceHeight - canvas.Y) * Scale);
}
