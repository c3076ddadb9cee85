using System.Numerics;

namespace TempoTower.Runtime;

/// <summary>
/// An orthographic camera looking down -z at the world. Its orthographic size is half the
/// visible height in world units; the visible width follows the canvas aspect.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public bool Orthographic { get; set; } = true;
    public Color BackgroundColor { get; set; } = new(0.49f, 0.75f, 0.93f, 1f);

    /// <summary>Width over height of what the camera shows (the portrait canvas).</summary>
    public float Aspect { get; set; } = Canvas.ReferenceWidth / Canvas.ReferenceHeight;

    /// <summary>The first camera of the loaded scenes.</summary>
    public static Camera? Main => World.Current.FindObjectOfType<Camera>();

    /// <summary>World point to canvas point ((0, 0) bottom-left, 1080 x 1920).</summary>
    public Vector2 WorldToCanvasPoint(Vector3 world)
    {
        var c = Transform.Position;
        float halfH = OrthographicSize, halfW = OrthographicSize * Aspect;
        float u = (world.X - c.X + halfW) / (2 * halfW);
        float v = (world.Y - c.Y + halfH) / (2 * halfH);
        return new Vector2(u * Canvas.ReferenceWidth, v * Canvas.ReferenceHeight);
    }

    /// <summary>Canvas point to world point on the plane z = 0.</summary>
    public Vector3 CanvasToWorldPoint(Vector2 canvas)
    {
        var c = Transform.Position;
        float halfH = OrthographicSize, halfW = OrthographicSize * Aspect;
        float x = c.X - halfW + canvas.X / Canvas.ReferenceWidth * 2 * halfW;
        float y = c.Y - halfH + canvas.Y / Canvas.ReferenceHeight * 2 * halfH;
        return new Vector3(x, y, 0f);
    }

    /// <summary>World units per canvas unit.</summary>
    public float WorldUnitsPerCanvasUnit => 2 * OrthographicSize / Canvas.ReferenceHeight;
}
