namespace TempoTower.Wire;

/// <summary>A stage: its name as the game and the app server spell it, and what it holds.</summary>
/// <param name="Name">"Tutorial", "Stage1" to "Stage5", "Stage1_Free" to "Stage5_Free".</param>
/// <param name="Number">1 to 5 for the numbered stages and their free play; 0 for the tutorial.</param>
/// <param name="Free">The free play of a stage: the same stage again, sharing its treasures.</param>
/// <param name="Treasures">The treasures a clear can award; the game holds a picture "treasure/N" for each.</param>
/// <param name="TreasureVillagers">The tower height, in villagers, that wins the stage's treasure.</param>
/// <param name="StartBpm">The tempo the stage starts at.</param>
public sealed record StageEntry(string Name, int Number, bool Free, IReadOnlyList<int> Treasures, int TreasureVillagers, float StartBpm)
{
    /// <summary>The language table's key of the stage's display name: "stage_tutorial", "stage_1", "stage_1_free".</summary>
    public string NameKey => Number == 0 ? "stage_tutorial" : "stage_" + Number + (Free ? "_free" : "");
}

/// <summary>Something sold for gold: an item or a villager, by the id text the game sends.</summary>
public sealed record ShopEntry(string Id, int Number, int Price);

/// <summary>A villager: its character number and the number of its picture ("villager/Villager_N").</summary>
public sealed record VillagerEntry(int Number, int Picture, int Price)
{
    public bool IsSold => Price > 0;
}

/// <summary>
/// The game's catalogue, written once for the game and the app server: the stages and their
/// treasures, what the shop sells and at what price, what a new player starts with and the gold
/// a clear pays. The menu shows these numbers; the server decides by them.
/// </summary>
public static class GameCatalog
{
    /// <summary>Gold a new player starts with.</summary>
    public const int StartingGold = 500;

    /// <summary>Gold paid for every reported clear, as the result board shows.</summary>
    public const int ClearGold = 100;

    /// <summary>Item 1, the cat: owned once, it raises every result by a third.</summary>
    public const int CatItem = 1;

    /// <summary>Item 2, whistles, bought one at a time and used up in stages.</summary>
    public const int WhistleItem = 2;

    /// <summary>Item 3, medicine, bought one at a time and used up in stages.</summary>
    public const int MedicineItem = 3;

    /// <summary>The villager the app server hands out; never sold.</summary>
    public const int GiftVillager = 1004;

    /// <summary>Villagers every new player owns from the start.</summary>
    public static IReadOnlyList<int> StartingVillagers { get; } = [1001, 1002, 1003];

    /// <summary>The items sold for gold.</summary>
    public static IReadOnlyList<ShopEntry> Items { get; } =
    [
        new("1", CatItem, 500),
        new("2", WhistleItem, 50),
        new("3", MedicineItem, 50),
    ];

    /// <summary>
    /// Every villager, by character number: the starters and the gift (not sold), then those the
    /// shop sells. The picture numbers skip 25-27 and 43-51.
    /// </summary>
    public static IReadOnlyList<VillagerEntry> Villagers { get; } =
    [
        new(1001, 1, 0), new(1002, 2, 0), new(1003, 3, 0), new(GiftVillager, 4, 0),
        new(1005, 19, 100), new(1006, 20, 100), new(1007, 21, 100), new(1008, 22, 100), new(1009, 23, 100),
        new(1010, 24, 100), new(1011, 28, 100), new(1012, 29, 100), new(1013, 30, 100),
        new(1014, 31, 150), new(1015, 32, 150), new(1016, 33, 150), new(1017, 34, 150), new(1018, 35, 150), new(1019, 36, 150),
        new(1020, 37, 200), new(1021, 38, 200), new(1022, 39, 200), new(1023, 40, 200),
        new(1024, 41, 250), new(1025, 42, 250), new(1026, 52, 250), new(1027, 53, 250), new(1028, 54, 250), new(1029, 55, 250),
        new(1030, 56, 300), new(1031, 57, 300),
    ];

    /// <summary>The villagers the shop sells, by the id text the game sends ("1005" to "1031").</summary>
    public static IReadOnlyList<ShopEntry> SoldVillagers { get; } =
        Villagers.Where(v => v.IsSold).Select(v => new ShopEntry(v.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), v.Number, v.Price)).ToArray();

    /// <summary>
    /// Every stage, in the menu's order: the tutorial, then each stage beside its free play.
    /// Treasure numbers are stage * 10 + 1..6, the tutorial's below 10, so a number tells where it
    /// came from. The tower heights are chosen so that a stage played without a miss clears it.
    /// </summary>
    public static IReadOnlyList<StageEntry> Stages { get; } = BuildStages();

    private static readonly Dictionary<string, StageEntry> StagesByName = Stages.ToDictionary(s => s.Name, StringComparer.Ordinal);

    /// <summary>The stage of that name (names match exactly), or null.</summary>
    public static StageEntry? FindStage(string? name) => name is not null && StagesByName.TryGetValue(name, out var s) ? s : null;

    /// <summary>Every treasure a stage can award, each once, in stage order.</summary>
    public static IReadOnlyList<int> AllTreasures { get; } = Stages.SelectMany(s => s.Treasures).Distinct().ToArray();

    private static StageEntry[] BuildStages()
    {
        // Stage number -> (tower height, start tempo) for the stage and for its free play.
        (int Villagers, float Bpm, int FreeVillagers, float FreeBpm)[] tuning =
        [
            (15, 100f, 18, 110f),
            (18, 108f, 21, 116f),
            (21, 114f, 24, 122f),
            (27, 120f, 27, 128f),
            (33, 126f, 33, 134f),
        ];
        var stages = new List<StageEntry> { new("Tutorial", 0, false, [1, 2, 3], 6, 90f) };
        for (int n = 1; n <= tuning.Length; n++)
        {
            int[] treasures = Enumerable.Range(n * 10 + 1, 6).ToArray();
            var t = tuning[n - 1];
            stages.Add(new StageEntry("Stage" + n, n, false, treasures, t.Villagers, t.Bpm));
            stages.Add(new StageEntry("Stage" + n + "_Free", n, true, treasures, t.FreeVillagers, t.FreeBpm));
        }
        return stages.ToArray();
    }
}
