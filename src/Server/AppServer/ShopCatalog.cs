namespace TempoTower.Server.AppServer;

/// <summary>
/// What can be bought with gold and at what price. Prices live only here: the game shows them,
/// but the server decides.
/// </summary>
public static class ShopCatalog
{
    /// <summary>Item 1, the cat: owned once, it raises every result by a third.</summary>
    public const int CatItem = 1;

    /// <summary>Item 2, whistles, bought one at a time and used up in stages.</summary>
    public const int WhistleItem = 2;

    /// <summary>Item 3, medicine, bought one at a time and used up in stages.</summary>
    public const int MedicineItem = 3;

    /// <summary>Gold a new player starts with.</summary>
    public const int StartingGold = 500;

    /// <summary>Villagers every new player owns from the start.</summary>
    public static IReadOnlyList<int> StartingVillagers { get; } = [1001, 1002, 1003];

    private static readonly Dictionary<string, int> ItemPrices = new(StringComparer.Ordinal)
    {
        ["1"] = 500,
        ["2"] = 50,
        ["3"] = 50,
    };

    // The shop's villager window shows these same prices.
    private static readonly Dictionary<string, int> VillagerPrices = new(StringComparer.Ordinal)
    {
        ["1005"] = 100, ["1006"] = 100, ["1007"] = 100, ["1008"] = 100, ["1009"] = 100,
        ["1010"] = 100, ["1011"] = 100, ["1012"] = 100, ["1013"] = 100,
        ["1014"] = 150, ["1015"] = 150, ["1016"] = 150, ["1017"] = 150, ["1018"] = 150, ["1019"] = 150,
        ["1020"] = 200, ["1021"] = 200, ["1022"] = 200, ["1023"] = 200,
        ["1024"] = 250, ["1025"] = 250, ["1026"] = 250, ["1027"] = 250, ["1028"] = 250, ["1029"] = 250,
        ["1030"] = 300, ["1031"] = 300,
    };

    /// <summary>Looks up an item by the id text the game sends ("1" to "3", exactly).</summary>
    public static bool TryGetItem(string id, out int itemId, out int price) => TryGet(ItemPrices, id, out itemId, out price);

    /// <summary>Looks up a villager by the id text the game sends ("1005" to "1031", exactly).</summary>
    public static bool TryGetVillager(string id, out int villagerId, out int price) => TryGet(VillagerPrices, id, out villagerId, out price);

    private static bool TryGet(Dictionary<string, int> table, string id, out int number, out int price)
    {
        if (table.TryGetValue(id, out price))
        {
            number = int.Parse(id, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        number = 0;
        return false;
    }
}
