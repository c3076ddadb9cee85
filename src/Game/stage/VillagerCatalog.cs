namespace TempoTower.Game.Stage;

/// <summary>
/// Every villager by character number. Number 1000 + i is the scene object "Char{i}", so names
/// stay unique and inside the voice table. 1001 to 1003 are owned from the start; 1004 is
/// handed out by the app server; 1005 to 1031 are sold in the shop with the pictures and
/// prices the buy window shows.
/// </summary>
public static class VillagerCatalog
{
    /// <summary>The first character number.</summary>
    public const int FirstNumber = 1001;

    /// <summary>Numbers owned from the first start.</summary>
    public static IReadOnlyList<int> StarterNumbers { get; } = [1001, 1002, 1003];

    /// <summary>All villagers, by number.</summary>
    public static IReadOnlyList<Villager> All { get; } = Build();

    private static readonly Dictionary<int, Villager> ByNumber = All.ToDictionary(v => v.Number);
    private static readonly Dictionary<string, Villager> ByObjectName = All.ToDictionary(v => v.ObjectName, StringComparer.Ordinal);

    /// <summary>The villager of a character number, or null for a number the game does not know.</summary>
    public static Villager? Find(int number) => ByNumber.GetValueOrDefault(number);

    /// <summary>The villager of a scene object name; "(Clone)" after the name is ignored.</summary>
    public static Villager? FindByObjectName(string? objectName)
    {
        if (objectName is null) return null;
        return ByObjectName.GetValueOrDefault(StripClone(objectName));
    }

    /// <summary>The object name without the "(Clone)" that copies made at run time carry.</summary>
    public static string StripClone(string objectName) => objectName.Replace("(Clone)", "", StringComparison.Ordinal).Trim();

    private static List<Villager> Build()
    {
        // Shop rows: number, picture number, price. The picture numbers skip 25-27 and 43-51.
        var shop = new (int Number, int Picture, int Price)[]
        {
            (1005, 19, 100), (1006, 20, 100), (1007, 21, 100), (1008, 22, 100), (1009, 23, 100),
            (1010, 24, 100), (1011, 28, 100), (1012, 29, 100), (1013, 30, 100),
            (1014, 31, 150), (1015, 32, 150), (1016, 33, 150), (1017, 34, 150), (1018, 35, 150), (1019, 36, 150),
            (1020, 37, 200), (1021, 38, 200), (1022, 39, 200), (1023, 40, 200),
            (1024, 41, 250), (1025, 42, 250), (1026, 52, 250), (1027, 53, 250), (1028, 54, 250), (1029, 55, 250),
            (1030, 56, 300), (1031, 57, 300),
        };
        var list = new List<Villager>();
        for (int n = 1001; n <= 1004; n++) list.Add(Make(n, n - 1000, 0));
        foreach (var (number, picture, price) in shop) list.Add(Make(number, picture, price));
        return list;
    }

    private static Villager Make(int number, int picture, int price) =>
        new(number, "Char" + (number - 1000), "villager/Villager_" + picture, price);
}
