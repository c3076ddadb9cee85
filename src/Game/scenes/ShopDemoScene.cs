/*
 * Builds the shop demo scene in code: a canvas under a "Store" object, a grid of item cards, and a
 * buy window laid out after them. Build runs top to bottom, and the order matters because the card
 * and window callbacks capture the controller, which therefore exists before both. A tap on a card
 * goes to the controller's Select with that card's id, and both window buttons go to its Close.
 * Prices and pictures come from SettingItemInfo.Items.
 */
using System.Numerics;
using TempoTower.Game.Store;
using TempoTower.Runtime;
using static TempoTower.Runtime.UiBuilder;

namespace TempoTower.Game.Scenes;

/// <summary>
/// A small shop scene: a shelf of villagers sold for gold and the buy window that
/// <see cref="SettingItemInfo"/> fills. It stands in for the store screen until the menus exist.
/// </summary>
public static class ShopDemoScene
{
    public const string Name = "ShopDemo";

    private static readonly Color Cream = Color.FromBytes(255, 246, 228);
    private static readonly Color Wood = Color.FromBytes(196, 140, 88);
    private static readonly Color Ink = Color.FromBytes(74, 52, 40);
    private static readonly Color Leaf = Color.FromBytes(92, 176, 96);
    private static readonly Color Berry = Color.FromBytes(224, 96, 96);

    /// <summary>
    /// Item ids in shelf order, left to right and then down. Each needs an entry in
    /// SettingItemInfo.Items, since Build looks up its price and picture there; nine ids fill the
    /// three rows the shelf has room for.
    /// </summary>
    internal static readonly string[] Shelf = ["1005", "1009", "1014", "1018", "1020", "1024", "1026", "1030", "1031"];

    public static void Build(World world)
    {
        // Both globals are declared before any component is added, so the names already exist when
        // the scene's components come to use them.
        world.Fsm.Globals.DeclareString("DispWindowName");
        world.Fsm.Globals.DeclareString("DispDocument");

        var store = new GameObject("Store");
        var canvasGo = new GameObject("Canvas");
        canvasGo.Transform.SetParent(store.Transform, false);
        canvasGo.AddComponent<Canvas>();

        var background = Fill(canvasGo, "Background").AddComponent<Image>();
        background.Color = Cream;
        // Anchored to the top edge, so y counts down from there: -110 is half of the 220 height.
        Panel(canvasGo, "Header", new Vector2(0, -110), new Vector2(1080, 220), Wood, anchor: new Vector2(0.5f, 1f));
        Label(canvasGo, "HeaderTitle", "ショップ", new Vector2(0, -110), new Vector2(800, 160), 96, Color.White, anchor: new Vector2(0.5f, 1f)).Bold = true;
        Label(canvasGo, "Gold", "ゴールド 1200", new Vector2(-360, -265), new Vector2(600, 80), 52, Ink, TextAnchor.MiddleRight, new Vector2(1f, 1f));

        var controller = store.AddComponent<ShopDemoController>();
        var shelf = Node(canvasGo, "Shelf", new Vector2(0, 20), new Vector2(960, 1200));
        for (int i = 0; i < Shelf.Length; i++)
        {
            // A fresh local per pass, because the click listener below captures it; capturing i
            // instead would leave every card reading its final value, 9, past the end of Shelf.
            var id = Shelf[i];
            var (price, picture) = SettingItemInfo.Items[id];
            // Three columns 320 apart and rows 400 apart, centred on the shelf node: i = 5 gives
            // column 2, row 1, so (320, 0). A tenth id would land at y = -800, outside the
            // 1200-high shelf.
            var pos = new Vector2(-320 + 320 * (i % 3), 400 - 400 * (i / 3));
            var card = Panel(shelf, "Item" + id, pos, new Vector2(290, 370), Color.White, 36).GameObject;
            var button = card.AddComponent<Button>();
            button.OnClick.AddListener(() => controller.Select(id));
            Picture(card, "Picture", world.Resources.Load<Sprite>(picture), new Vector2(0, 40), new Vector2(220, 220));
            Label(card, "Price", price + " G", new Vector2(0, -130), new Vector2(260, 70), 48, Ink).Bold = true;
        }

        // The buy window, at the scene paths the item script looks for.
        var window = Node(canvasGo, "MiniItemBuyWindow", new Vector2(0, -40), new Vector2(1080, 1920));
        window.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        Panel(window, "Frame", new Vector2(0, 0), new Vector2(880, 1120), Cream, 48);
        Panel(window, "TitleBar", new Vector2(0, 470), new Vector2(880, 180), Wood, 48);
        // Title, picture, description, count and price start blank and are filled for the chosen
        // item, while the captions keep their text.
        Label(window, "Title", "", new Vector2(0, 470), new Vector2(800, 140), 72, Color.White).Bold = true;
        Panel(window, "PictureBack", new Vector2(0, 170), new Vector2(360, 360), Color.White, 40);
        Picture(window, "ItemImage", null, new Vector2(0, 170), new Vector2(320, 320));
        Label(window, "Setumei", "", new Vector2(0, -80), new Vector2(760, 120), 44, Ink);
        Label(window, "KosuuCaption", "こすう", new Vector2(-200, -200), new Vector2(300, 80), 44, Ink);
        Label(window, "Kosuu", "", new Vector2(160, -200), new Vector2(300, 80), 52, Ink).Bold = true;
        Label(window, "KakakuCaption", "ねだん", new Vector2(-200, -290), new Vector2(300, 80), 44, Ink);
        Label(window, "Kakaku", "", new Vector2(160, -290), new Vector2(300, 80), 60, Berry).Bold = true;
        Button(window, "Buy", "かう", new Vector2(-200, -440), new Vector2(340, 130), Leaf, controller.Close);
        Button(window, "Cancel", "やめる", new Vector2(200, -440), new Vector2(340, 130), Color.FromBytes(160, 160, 160), controller.Close);

        controller.Window = window;
        controller.Info = store.AddComponent<SettingItemInfo>();
    }
}
