/*
 * Scales float colour channels to bytes; a tint is multiplied in floats first, so rounding happens
 * once.
 */
using TempoTower.Runtime;
using RColor = Raylib_cs.Color;

namespace TempoTower.Desktop.Rendering;

/// <summary>Colour conversion between the runtime's float channels and Raylib's bytes.</summary>
internal static class RaylibColors
{
    public static RColor ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static RColor Multiply(Color a, Color b) => ToRaylib(new Color(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A));

    /// <summary>
    /// 0.5 gives 127.5, rounded to 128; 1.2 gives 306, clamped to 255.
    /// </summary>
    private static byte Byte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
