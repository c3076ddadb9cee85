/*
 * Runs the shop and video demo scenes from the real assets, from loading to the visible result.
 * Load registers the game's scenes, opens one and steps once; the tests then tap at the centres of
 * canvas rectangles, step again and read objects by path.
 */
using TempoTower.Game.Scenes.Demos;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Store;

public class StoreScenesTests
{
    private static World Load(string scene)
    {
        var world = World.CreateCurrent(TestAssets.Root);
        // The fixed step decides how far time moves, which is why Step(0f) still advances by a
        // sixtieth of a second.
        world.Clock.FixedStep = 1f / 60f;
        GameScenes.RegisterAll(world);
        world.LoadScene(scene);
        world.Step(0f);
        return world;
    }

    private static string TextAt(string path) => GameObject.Find(path)!.GetComponent<Text>()!.Content;

    [Fact]
    public void The_shop_opens_with_a_filled_buy_window_and_a_tap_picks_another_item()
    {
        using var world = Load(ShopDemoScene.Name);
        Assert.Equal("300", TextAt("Store/Canvas/MiniItemBuyWindow/Kakaku"));

        // The window is closed first so that finding it active later proves the tap on the shelf
        // opened it. Find still returns the window while it is switched off.
        world.Input.Tap(GameObject.Find("Store/Canvas/MiniItemBuyWindow/Cancel")!.GetComponent<RectTransform>()!.CanvasRect.Center);
        world.Step(0f);
        Assert.False(GameObject.Find("Store/Canvas/MiniItemBuyWindow")!.ActiveSelf);

        world.Input.Tap(GameObject.Find("Store/Canvas/Shelf/Item1005")!.GetComponent<RectTransform>()!.CanvasRect.Center);
        world.Step(0f);
        Assert.True(GameObject.Find("Store/Canvas/MiniItemBuyWindow")!.ActiveSelf);
        Assert.Equal("100", TextAt("Store/Canvas/MiniItemBuyWindow/Kakaku"));
        Assert.Equal("１個", TextAt("Store/Canvas/MiniItemBuyWindow/Kosuu"));
        Assert.Equal("むらびと No.1005", TextAt("Store/Canvas/MiniItemBuyWindow/Title"));
        Assert.Equal("Villager_19", GameObject.Find("Store/Canvas/MiniItemBuyWindow/ItemImage")!.GetComponent<Image>()!.Sprite!.Texture.Name);
    }

    [Fact]
    public void The_video_corner_plays_the_test_video_to_its_reward()
    {
        using var world = Load(AdDemoScene.Name);
        world.LocalNow = () => new DateTime(2026, 12, 22, 10, 0, 0);
        // Sixty steps are one second. The test taps nothing, so the scene itself must start the
        // video.
        for (int i = 0; i < 60; i++) world.Step(0f);
        Assert.NotNull(GameObject.Find("Test Video"));

        // Six more seconds outlast the video. The world's local time stands still at 10:00, so the
        // label shows exactly 10:15.
        for (int i = 0; i < 6 * 60; i++) world.Step(0f);

        Assert.Null(GameObject.Find("Test Video"));
        Assert.Equal("2026/12/22 10:15:00まで", TextAt("StageSelect/Canvas/MovieButton/MovieTime"));
    }
}
