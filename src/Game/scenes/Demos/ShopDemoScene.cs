using System.Numerics;
using TempoTower.Game.Scenes.Menu;
using TempoTower.Game.Store;
using TempoTower.Runtime;
using static TempoTower.Runtime.UiBuilder;
using TempoTower.Game.Stage;

namespace TempoTower.Game.Scenes.Demos;

/// <summary>
/// A small shop scene: a shelf of villagers sold for gold and the buy window that
/// <see cref="SettingItemInfo"/> fills, built by the same <see cref="MenuShopBuilder"/> as the
/// menu's store tab. It shows the shop on its own, without the menu or a server.
/// </summary>
public static class ShopDemoScene
{
    public const string Name = "ShopDemo";

    internal static readonly string[] Shelf = ["1005", "1009", "1014", "1018", "1020", "1024", "1026", "1030", "1031"];

    public static void Build(World world)
    {
        world.Fsm.Globals.DeclareString(GameVariables.DispWindowName);
        world.Fsm.Globals.DeclareString(GameVariables.DispDocument);

        var store = MenuUi.Screen("Store", Palette.Cream, out var canvasGo);
        Panel(canvasGo, "Header", new Vector2(0, -110), new Vector2(1080, 220), Palette.Wood, anchor: new Vector2(0.5f, 1f));
        Label(canvasGo, "HeaderTitle", "ショップ", new Vector2(0, -110), new Vector2(800, 160), 96, Color.White, anchor: new Vector2(0.5f, 1f)).Bold = true;
        Label(canvasGo, "Gold", "ゴールド 1200", new Vector2(-360, -265), new Vector2(600, 80), 52, Palette.Ink, TextAnchor.MiddleRight, new Vector2(1f, 1f));

        var controller = store.AddComponent<ShopDemoController>();
        var products = Shelf.Select(id => new MenuShopProduct(id, SettingItemInfo.Items[id].Price, SettingItemInfo.Items[id].Picture, Villager.NameKeyOf(id), Villager.DocKeyOf(id))).ToList();
        var captions = new Dictionary<string, string> { ["store_quantity"] = "こすう", ["store_price"] = "ねだん", ["store_owned"] = "もってる" };
        var parts = MenuShopBuilder.Build(canvasGo, products, controller.Select, new Vector2(0, 20), "かう", "やめる", key => captions.GetValueOrDefault(key, key));
        parts.Buy.OnClick.AddListener(controller.Close);
        parts.Cancel.OnClick.AddListener(controller.Close);

        controller.Window = parts.Window;
        controller.Info = store.AddComponent<SettingItemInfo>();
    }
}
