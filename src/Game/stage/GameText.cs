using System.Globalization;

namespace TempoTower.Game.Stage;

/// <summary>How numbers are written into labels, variables and log lines.</summary>
public static class GameText
{
    /// <summary>
    /// A float as the game has always shown it: the general format with at most seven
    /// significant digits in the current culture (7 is "7", 7.5 is "7.5", 60/126 is "0.4761905").
    /// </summary>
    public static string Float(float value) => value.ToString("G7", CultureInfo.CurrentCulture);

    /// <summary>An integer in decimal.</summary>
    public static string Int(int value) => value.ToString(CultureInfo.CurrentCulture);
}
