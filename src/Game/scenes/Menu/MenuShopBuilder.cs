using System.Numerics;
using TempoTower.Game.Store;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using static TempoTower.Runtime.UiBuilder;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// Builds a shop under a screen's canvas: a shelf of product cards, three to a row and
/// <see cref="PerPage"/> to a page, and the buy window at "…/Canvas/MiniItemBuyWindow" with the
/// parts <see cref="SettingItemInfo"/> fills (Title, Setumei, ItemImage, Kosuu, Kakaku). The
/// store tab of the menu and the shop demo share it; the caller decides what the buttons do.
/// </summary>
public static class MenuShopBuilder
{
    public const int PerPage = 9;
    public const int Columns = 3;

    /// <summary>Where the card in <paramref name="slot"/> sits on its page, relative to the shelf's centre.</summary>
    public static Vector2 CardPosition(int slot)
    {
        slot %= PerPage;
        return new Vector2(-320 + 320 * (slot % Columns), 380 - 380 * (slot / Columns));
    }

    public static MenuShopParts Build(GameObject canvas, IReadOnlyList<MenuShopProduct> products, Action<string> select,
        Vector2 shelfPosition, string buyText, string cancelText, Func<string, string>? captions = null, Func<int, int>? slotOf = null)
    {
        captions ??= static key => key;
        slotOf ??= static i => i;
        var shelf = Node(canvas, "Shelf", shelfPosition, new Vector2(960, 1140));
        var cards = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        for (int i = 0; i < products.Count; i++)
        {
            var product = products[i];
            var card = Panel(shelf, "Item" + product.Id, CardPosition(slotOf(i)), new Vector2(290, 350), Color.White, 36).GameObject;
            var button = card.AddComponent<Button>();
            var id = product.Id;
            button.OnClick.AddListener(() => select(id));
            Picture(card, "Picture", Resources.Load<Sprite>(product.Picture), new Vector2(0, 40), new Vector2(210, 210));
            Label(card, "Price", product.Price + " G", new Vector2(0, -125), new Vector2(260, 70), 48, Palette.Ink).Bold = true;
            var owned = Panel(card, "Owned", new Vector2(0, 130), new Vector2(200, 56), Palette.Leaf, 28);
            owned.RaycastTarget = false;
            Label(owned.GameObject, "Text", captions("store_owned"), Vector2.Zero, new Vector2(200, 56), 34, Color.White).Bold = true;
            owned.GameObject.SetActive(false);
            card.SetActive(i < PerPage);
            cards[id] = card;
        }

        // The buy window, at the scene paths the item script looks for.
        var window = Node(canvas, "MiniItemBuyWindow", new Vector2(0, 0), new Vector2(1080, 1920));
        window.AddComponent<Image>().Color = Palette.Dim;
        Panel(window, "Frame", new Vector2(0, 0), new Vector2(880, 1120), Palette.Cream, 48);
        Panel(window, "TitleBar", new Vector2(0, 470), new Vector2(880, 180), Palette.Wood, 48);
        Label(window, "Title", "", new Vector2(0, 470), new Vector2(800, 140), 72, Color.White).Bold = true;
        Panel(window, "PictureBack", new Vector2(0, 190), new Vector2(340, 340), Color.White, 40);
        Picture(window, "ItemImage", null, new Vector2(0, 190), new Vector2(300, 300));
        Label(window, "Setumei", "", new Vector2(0, -50), new Vector2(760, 120), 44, Palette.Ink);
        Label(window, "KosuuCaption", captions("store_quantity"), new Vector2(-200, -160), new Vector2(300, 80), 44, Palette.Ink);
        var quantity = Label(window, "Kosuu", "", new Vector2(160, -160), new Vector2(300, 80), 52, Palette.Ink);
        quantity.Bold = true;
        MenuFixedText.Whole(quantity, SettingItemInfo.QuantityText, "store_quantity_one");
        Label(window, "KakakuCaption", captions("store_price"), new Vector2(-200, -250), new Vector2(300, 80), 44, Palette.Ink);
        Label(window, "Kakaku", "", new Vector2(160, -250), new Vector2(300, 80), 60, Palette.Berry).Bold = true;
        var status = Label(window, "Status", "", new Vector2(0, -340), new Vector2(800, 70), 44, Palette.Berry);
        status.Bold = true;
        var buy = Button(window, "Buy", buyText, new Vector2(-200, -450), new Vector2(340, 130), Palette.Leaf);
        var cancel = Store.ButtonSound.Set(Button(window, "Cancel", cancelText, new Vector2(200, -450), new Vector2(340, 130), Palette.Grey), ActionSounds.Back);
        window.SetActive(false);
        return new MenuShopParts(shelf, cards, window, buy, cancel, status);
    }

    /// <summary>The villagers the buy window knows, in id order, with the prices and pictures it shows.</summary>
    public static IEnumerable<MenuShopProduct> Villagers() =>
        SettingItemInfo.Items.OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => new MenuShopProduct(kv.Key, kv.Value.Price, kv.Value.Picture, Villager.NameKeyOf(kv.Key), Villager.DocKeyOf(kv.Key)));
}
