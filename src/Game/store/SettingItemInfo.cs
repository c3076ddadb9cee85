using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Store;

/// <summary>Fills the shop's buy window for an item bought with the in-game currency.</summary>
public sealed class SettingItemInfo : Behaviour
{
    public const string WindowPath = "Store/Canvas/MiniItemBuyWindow";
    public const string QuantityText = "１個";

    /// <summary>Item id to its price text and picture.</summary>
    internal static readonly IReadOnlyDictionary<string, (string Price, string Picture)> Items =
        new Dictionary<string, (string, string)>(StringComparer.Ordinal)
        {
            ["1005"] = ("100", "villager/Villager_19"),
            ["1006"] = ("100", "villager/Villager_20"),
            ["1007"] = ("100", "villager/Villager_21"),
            ["1008"] = ("100", "villager/Villager_22"),
            ["1009"] = ("100", "villager/Villager_23"),
            ["1010"] = ("100", "villager/Villager_24"),
            ["1011"] = ("100", "villager/Villager_28"),
            ["1012"] = ("100", "villager/Villager_29"),
            ["1013"] = ("100", "villager/Villager_30"),
            ["1014"] = ("150", "villager/Villager_31"),
            ["1015"] = ("150", "villager/Villager_32"),
            ["1016"] = ("150", "villager/Villager_33"),
            ["1017"] = ("150", "villager/Villager_34"),
            ["1018"] = ("150", "villager/Villager_35"),
            ["1019"] = ("150", "villager/Villager_36"),
            ["1020"] = ("200", "villager/Villager_37"),
            ["1021"] = ("200", "villager/Villager_38"),
            ["1022"] = ("200", "villager/Villager_39"),
            ["1023"] = ("200", "villager/Villager_40"),
            ["1024"] = ("250", "villager/Villager_41"),
            ["1025"] = ("250", "villager/Villager_42"),
            ["1026"] = ("250", "villager/Villager_52"),
            ["1027"] = ("250", "villager/Villager_53"),
            ["1028"] = ("250", "villager/Villager_54"),
            ["1029"] = ("250", "villager/Villager_55"),
            ["1030"] = ("300", "villager/Villager_56"),
            ["1031"] = ("300", "villager/Villager_57"),
        };

    /// <summary>Shows the item's name and description, then its quantity, price and picture when the id is known.</summary>
    public void setmenuinfo(string? item_id)
    {
        var globals = FsmVariables.GlobalVariables;
        var name = globals.GetFsmString("DispWindowName");
        var document = globals.GetFsmString("DispDocument");

        SetText("Title", name.Value);
        SetText("Setumei", document.Value);

        var picture = GameObject.Find(WindowPath + "/ItemImage")?.GetComponent<Image>();
        var quantity = GameObject.Find(WindowPath + "/Kosuu")?.GetComponent<Text>();
        var price = GameObject.Find(WindowPath + "/Kakaku")?.GetComponent<Text>();

        if (item_id is null) return;
        if (!Items.TryGetValue(item_id, out var row)) return;

        if (quantity is not null) quantity.Content = QuantityText;
        if (price is not null) price.Content = row.Price;
        if (picture is not null) picture.Sprite = Resources.Load<Sprite>(row.Picture);
    }

    private static void SetText(string child, string value)
    {
        var label = GameObject.Find(WindowPath + "/" + child)?.GetComponent<Text>();
        if (label is not null) label.Content = value;
    }
}
