using TempoTower.Wire;

namespace TempoTower.Server.AppServer;

/// <summary>
/// What can be bought with gold and at what price, from the catalogue the game shares. The game
/// shows the prices, but the server decides.
/// </summary>
internal static class ShopCatalog
{
    /// <summary>Item 1, the cat: owned once, it raises every result by a third.</summary>
    public const int CatItem = GameCatalog.CatItem;

    /// <summary>Item 2, whistles, bought one at a time and used up in stages.</summary>
    public const int WhistleItem = GameCatalog.WhistleItem;

    /// <summary>Item 3, medicine, bought one at a time and used up in stages.</summary>
    public const int MedicineItem = GameCatalog.MedicineItem;

    /// <summary>Gold a new player starts with.</summary>
    public const int StartingGold = GameCatalog.StartingGold;

    /// <summary>Villagers every new player owns from the start.</summary>
    public static IReadOnlyList<int> StartingVillagers => GameCatalog.StartingVillagers;

    private static readonly Dictionary<string, ShopEntry> ItemsById = GameCatalog.Items.ToDictionary(e => e.Id, StringComparer.Ordinal);
    private static readonly Dictionary<string, ShopEntry> VillagersById = GameCatalog.SoldVillagers.ToDictionary(e => e.Id, StringComparer.Ordinal);

    /// <summary>Looks up an item by the id text the game sends ("1" to "3", exactly).</summary>
    public static bool TryGetItem(string id, out int itemId, out int price) => TryGet(ItemsById, id, out itemId, out price);

    /// <summary>Looks up a villager by the id text the game sends ("1005" to "1031", exactly).</summary>
    public static bool TryGetVillager(string id, out int villagerId, out int price) => TryGet(VillagersById, id, out villagerId, out price);

    private static bool TryGet(Dictionary<string, ShopEntry> table, string id, out int number, out int price)
    {
        if (table.TryGetValue(id, out var entry))
        {
            number = entry.Number;
            price = entry.Price;
            return true;
        }
        number = price = 0;
        return false;
    }
}
