namespace TempoTower.Game.Tests;

/// <summary>The game's assets folder as copied next to the tests.</summary>
internal static class TestAssets
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "assets");

    public static string DataFolder => Path.Combine(AppContext.BaseDirectory, "data");
}
