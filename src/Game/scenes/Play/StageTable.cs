namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// What the stage machines know of each stage beyond its settings entry: the tower height that
/// wins the stage's treasure and the tempo it starts at. The heights are chosen so that a stage
/// played without a miss clears it (its score passes the stage's clear point).
/// </summary>
public static class StageTable
{
    public readonly record struct Entry(int TreasureVillagers, float StartBpm);

    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal)
    {
        ["Tutorial"] = new(6, 90f),
        ["Stage1"] = new(15, 100f),
        ["Stage2"] = new(18, 108f),
        ["Stage3"] = new(21, 114f),
        ["Stage4"] = new(27, 120f),
        ["Stage5"] = new(33, 126f),
        ["Stage1_Free"] = new(18, 110f),
        ["Stage2_Free"] = new(21, 116f),
        ["Stage3_Free"] = new(24, 122f),
        ["Stage4_Free"] = new(27, 128f),
        ["Stage5_Free"] = new(33, 134f),
    };

    /// <summary>The entry of a stage; a name the table lacks plays like "Stage1".</summary>
    public static Entry For(string? stageName) =>
        stageName is not null && Entries.TryGetValue(stageName, out var e) ? e : Entries["Stage1"];

    public static IEnumerable<string> StageNames => Entries.Keys;
}
