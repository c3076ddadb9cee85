using TempoTower.Wire;

namespace TempoTower.Server.AppServer;

/// <summary>
/// What the server knows about stages, from the catalogue the game shares: which names exist,
/// which treasures each can award and the gold paid for a clear.
/// </summary>
internal static class StageTable
{
    /// <summary>Gold added to the player for every uploaded clear, as the result board shows.</summary>
    public const int ClearGold = GameCatalog.ClearGold;

    /// <summary>Every stage name, in menu order.</summary>
    public static IReadOnlyCollection<string> StageNames { get; } = GameCatalog.Stages.Select(s => s.Name).ToArray();

    /// <summary>The treasures a stage can award; false for a name that is not a stage (names match exactly).</summary>
    public static bool TryGetTreasures(string stage, out IReadOnlyList<int> treasures)
    {
        var entry = GameCatalog.FindStage(stage);
        treasures = entry?.Treasures ?? [];
        return entry is not null;
    }
}
