using System.Globalization;

namespace TempoTower.Game.Stage;

/// <summary>How numbers are written into labels, variables and log lines.</summary>
public static class GameText
{
    /// <summary>
    /// A float as the game has always shown it: the general format with at most seven
    /// significant digits in the current culture (7 is "7", 7.5 is "7.5", 60/126 is "0.4761905").
    /// </summary>
    public static string Float(float value) => Float(value, CultureInfo.CurrentCulture);

    /// <summary><see cref="Float(float)"/> in a given culture (off the game thread, whose culture it is).</summary>
    public static string Float(float value, IFormatProvider culture) => value.ToString("G7", culture);

    /// <summary>A vector as "(x, y, z)" with each part written like <see cref="Float(float)"/>.</summary>
    public static string Vector(System.Numerics.Vector3 v) => $"({Float(v.X)}, {Float(v.Y)}, {Float(v.Z)})";

    /// <summary>An integer in decimal.</summary>
    public static string Int(int value) => value.ToString(CultureInfo.CurrentCulture);
}
