namespace TempoTower.Server.AppServer;

/// <summary>
/// Everything the server knows about stages, kept in one place: which names exist, which
/// treasures each can award (the game must hold a picture "treasure/N" for every number here), and
/// the gold paid for a clear (the result board promises 100).
/// </summary>
public static class StageTable
{
    /// <summary>Gold added to the player for every uploaded clear, as the result board shows.</summary>
    public const int ClearGold = 100;

    // A free stage replays its stage and shares its treasures. Numbers are stage * 10 + 1..6,
    // with the tutorial's below 10, so a number tells where it came from.
    private static readonly int[] Tutorial = [1, 2, 3];
    private static readonly int[] Stage1 = [11, 12, 13, 14, 15, 16];
    private static readonly int[] Stage2 = [21, 22, 23, 24, 25, 26];
    private static readonly int[] Stage3 = [31, 32, 33, 34, 35, 36];
    private static readonly int[] Stage4 = [41, 42, 43, 44, 45, 46];
    private static readonly int[] Stage5 = [51, 52, 53, 54, 55, 56];

    private static readonly Dictionary<string, int[]> Treasures = new(StringComparer.Ordinal)
    {
        ["Tutorial"] = Tutorial,
        ["Stage1"] = Stage1,
        ["Stage2"] = Stage2,
        ["Stage3"] = Stage3,
        ["Stage4"] = Stage4,
        ["Stage5"] = Stage5,
        ["Stage1_Free"] = Stage1,
        ["Stage2_Free"] = Stage2,
        ["Stage3_Free"] = Stage3,
        ["Stage4_Free"] = Stage4,
        ["Stage5_Free"] = Stage5,
    };

    /// <summary>Every stage name, in menu order.</summary>
    public static IReadOnlyCollection<string> StageNames => Treasures.Keys;

    /// <summary>The treasures a stage can award; false for a name that is not a stage (names match exactly).</summary>
    public static bool TryGetTreasures(string stage, out IReadOnlyList<int> treasures)
    {
        var found = Treasures.TryGetValue(stage, out var list);
        treasures = list ?? [];
        return found;
    }
}
