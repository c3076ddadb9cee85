using System.Globalization;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Store;

/// <summary>Fills the shop's buy window for an item bought with the in-game currency.</summary>
public sealed class SettingItemInfo : Behaviour
{
    public const string WindowPath = "Store/Canvas/MiniItemBuyWindow";
    public const string QuantityText = "１個";

    /// <summary>Item id to its price text and picture: every villager the shop sells.</summary>
    internal static readonly IReadOnlyDictionary<string, (string Price, string Picture)> Items =
        VillagerCatalog.All.Where(v => v.IsSold).ToDictionary(
            v => v.Number.ToString(CultureInfo.InvariantCulture),
            v => (v.Price.ToString(CultureInfo.InvariantCulture), v.PicturePath), StringComparer.Ordinal);

    /// <summary>Shows the item's name and description, then its quantity, price and picture when the id is known.</summary>
    public void setmenuinfo(string? item_id)
    {
        var globals = FsmVariables.GlobalVariables;
        var name = globals.GetFsmString(GameVariables.DispWindowName);
        var document = globals.GetFsmString(GameVariables.DispDocument);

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
