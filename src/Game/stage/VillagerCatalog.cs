using TempoTower.Wire;

namespace TempoTower.Game.Stage;

/// <summary>
/// Every villager by character number. Number 1000 + i is the scene object "Char{i}", so names
/// stay unique and inside the voice table. 1001 to 1003 are owned from the start; 1004 is
/// handed out by the app server; 1005 to 1031 are sold in the shop with the pictures and
/// prices the buy window shows.
/// </summary>
public static class VillagerCatalog
{
    /// <summary>Numbers owned from the first start.</summary>
    public static IReadOnlyList<int> StarterNumbers => GameCatalog.StartingVillagers;

    /// <summary>All villagers, by number.</summary>
    public static IReadOnlyList<Villager> All { get; } = Build();

    private static readonly Dictionary<int, Villager> ByNumber = All.ToDictionary(v => v.Number);
    private static readonly Dictionary<string, Villager> ByObjectName = All.ToDictionary(v => v.ObjectName, StringComparer.Ordinal);
    private static readonly Dictionary<string, string> ByCloneName = All.ToDictionary(v => v.CloneName, v => v.ObjectName, StringComparer.Ordinal);

    /// <summary>The villager of a character number, or null for a number the game does not know.</summary>
    public static Villager? Find(int number) => ByNumber.GetValueOrDefault(number);

    /// <summary>The villager of a scene object name; "(Clone)" after the name is ignored.</summary>
    public static Villager? FindByObjectName(string? objectName)
    {
        if (objectName is null) return null;
        return ByObjectName.GetValueOrDefault(StripClone(objectName));
    }

    /// <summary>The object name without the "(Clone)" that copies made at run time carry.</summary>
    public static string StripClone(string objectName) =>
        // A stage's own copies are asked for at every drop: their names are known.
        ByCloneName.TryGetValue(objectName, out var plain) ? plain : objectName.Replace("(Clone)", "", StringComparison.Ordinal).Trim();

    private static Villager[] Build() =>
        GameCatalog.Villagers.Select(v => new Villager(v.Number, "Char" + (v.Number - 1000), "villager/Villager_" + v.Picture, v.Price)).ToArray();
}
