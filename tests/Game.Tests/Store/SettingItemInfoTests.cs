/*
 * Tests how the buy window is filled from an item id. Title and description come from the global
 * variables DispWindowName and DispDocument, while quantity, price and picture come from the
 * item's row in SettingItemInfo.Items. Build creates the window with old texts and declares the
 * globals; a test then calls setmenuinfo and compares the parts. The worlds are created on the
 * assets folder so that pictures can be loaded.
 */
using TempoTower.Game.Store;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Store;

public class SettingItemInfoTests
{
    private sealed record Window(Text Title, Text Setumei, Image Picture, Text Kosuu, Text Kakaku, SettingItemInfo Script);

    private static Window Build(World world)
    {
        var store = new GameObject("Store");
        var canvas = new GameObject("Canvas");
        canvas.Transform.SetParent(store.Transform);
        var window = new GameObject("MiniItemBuyWindow");
        window.Transform.SetParent(canvas.Transform);
        // Adds one named child to the window. The script is handed no references, so it depends on
        // these names and on the nesting under Store/Canvas.
        T Part<T>(string name) where T : Component, new()
        {
            var go = new GameObject(name);
            go.Transform.SetParent(window.Transform);
            return go.AddComponent<T>();
        }
        var w = new Window(Part<Text>("Title"), Part<Text>("Setumei"), Part<Image>("ItemImage"), Part<Text>("Kosuu"), Part<Text>("Kakaku"),
            store.AddComponent<SettingItemInfo>());
        // Old texts make it visible whether a call wrote to these two labels or left them alone.
        w.Kosuu.Content = "old quantity";
        w.Kakaku.Content = "old price";
        world.Fsm.Globals.DeclareString("DispWindowName", "Villager");
        world.Fsm.Globals.DeclareString("DispDocument", "A friendly villager.");
        return w;
    }

    [Theory]
    [InlineData("1031", "300", "Villager_57")]
    [InlineData("1005", "100", "Villager_19")]
    [InlineData("1014", "150", "Villager_31")]
    public void A_known_item_fills_the_whole_window(string id, string price, string picture)
    {
        using var world = World.CreateCurrent(TestAssets.Root);
        var w = Build(world);

        w.Script.setmenuinfo(id);

        Assert.Equal("Villager", w.Title.Content);
        Assert.Equal("A friendly villager.", w.Setumei.Content);
        // The digit is the full-width one, so an ordinary "1" would not match.
        Assert.Equal("１個", w.Kosuu.Content);
        Assert.Equal(price, w.Kakaku.Content);
        Assert.Equal(picture, w.Picture.Sprite?.Texture.Name);
    }

    /// <summary>
    /// An id without a row, null included, does not throw: the title and description are still
    /// written, and the other three parts keep what they had.
    /// </summary>
    [Theory]
    [InlineData("9999")]
    [InlineData(null)]
    public void An_unknown_or_missing_id_changes_only_title_and_description(string? id)
    {
        using var world = World.CreateCurrent(TestAssets.Root);
        var w = Build(world);

        w.Script.setmenuinfo(id);

        Assert.Equal("Villager", w.Title.Content);
        Assert.Equal("A friendly villager.", w.Setumei.Content);
        Assert.Equal("old quantity", w.Kosuu.Content);
        Assert.Equal("old price", w.Kakaku.Content);
        Assert.Null(w.Picture.Sprite);
    }

    [Fact]
    public void Every_row_has_its_picture_in_the_assets()
    {
        using var world = World.CreateCurrent(TestAssets.Root);
        // The count is fixed, so adding or removing a row means changing this number too.
        Assert.Equal(27, SettingItemInfo.Items.Count);
        // The path is passed as the assertion message, so a failure names the picture that is
        // missing.
        foreach (var (_, row) in SettingItemInfo.Items)
            Assert.True(world.Resources.Exists(row.Picture), row.Picture);
    }
}
