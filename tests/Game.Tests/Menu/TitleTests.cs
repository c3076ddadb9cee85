using TempoTower.Game.Scenes.Menu;
using TempoTower.Game.Store;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Menu;

[Collection("Localization")]
public class TitleTests
{
    [Theory]
    [InlineData(null, "ホーム")]
    [InlineData("en.json", "Home")]
    [InlineData("ja.json", "ホーム")]
    // A damaged or edited preference never names another file: the game falls back to Japanese.
    [InlineData("../../../etc/passwd", "ホーム")]
    public void The_title_waits_for_the_saved_language_then_opens_the_menu_once(string? saved, string homeTab)
    {
        using var env = new MenuWorld();
        if (saved is not null) env.World.Prefs.SetString(MenuLanguage.PrefKey, saved);

        env.Load(GameScenes.FirstScene);
        Assert.Equal(TitleScene.Name, env.Scene);
        env.Frames((int)(TitleScene.ShowSeconds * 60) - 5);
        Assert.Equal(TitleScene.Name, env.Scene);
        Assert.False(LocalizationManager.instance!.GetIsReady());

        env.Frames(20);
        Assert.Equal(MenuScene.Name, env.Scene);
        env.Frames(120);

        Assert.Equal(1, env.Loads[MenuScene.Name]);
        Assert.Equal(homeTab, MenuWorld.TextAt("Footer/HomeTab/Text"));
        // The table came with the title and survives into the menu: the menu did not load one of its own.
        Assert.Single(env.World.FindObjectsOfType<LocalizationManager>(true));
        Assert.Equal(saved == "../../../etc/passwd", env.Log.Contains(LogLevel.Warning, "is not one the game has"));
    }
}
