using TempoTower.Game.Scenes.Menu;
using TempoTower.Game.Store;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Menu;

[Collection("Localization")]
public class TitleTests
{
    [Theory]
    [InlineData(null, "ホーム", "タップしてスタート")]
    [InlineData("en.json", "Home", "Tap to start")]
    [InlineData("ja.json", "ホーム", "タップしてスタート")]
    // A damaged or edited preference never names another file: the game falls back to Japanese.
    [InlineData("../../../etc/passwd", "ホーム", "タップしてスタート")]
    public void The_title_loads_the_saved_language_waits_for_a_tap_then_opens_the_menu_once(string? saved, string homeTab, string prompt)
    {
        using var env = new MenuWorld();
        if (saved is not null) env.World.Prefs.SetString(MenuLanguage.PrefKey, saved);

        env.Load(GameScenes.FirstScene);
        Assert.Equal(TitleScene.Name, env.Scene);
        env.Frames((int)(TitleScene.ShowSeconds * 60) - 5);
        Assert.Equal(TitleScene.Name, env.Scene);
        Assert.False(LocalizationManager.instance!.GetIsReady());

        // Loaded, the title asks for a tap in the player's language and waits for it however long it takes.
        env.Frames(600);
        Assert.Equal(TitleScene.Name, env.Scene);
        Assert.True(LocalizationManager.instance!.GetIsReady());
        Assert.Equal(prompt, MenuWorld.TextAt("Canvas/Prompt"));
        // The line under the name never repeats the name that the logo already shows.
        Assert.NotEqual("Tempo Tower", MenuWorld.TextAt("Canvas/Name"));
        Assert.NotEqual("", MenuWorld.TextAt("Canvas/Name"));

        env.World.Input.Tap(new System.Numerics.Vector2(540, 700));
        env.Frames(3);
        Assert.Equal(MenuScene.Name, env.Scene);
        env.Frames(120);

        Assert.Equal(1, env.Loads[MenuScene.Name]);
        Assert.Equal(homeTab, MenuWorld.TextAt("Footer/HomeTab/Text"));
        // The table came with the title and survives into the menu: the menu did not load one of its own.
        Assert.Single(env.World.FindObjectsOfType<LocalizationManager>(true));
        Assert.Equal(saved == "../../../etc/passwd", env.Log.Contains(LogLevel.Warning, "is not one the game has"));
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void A_key_starts_as_a_tap_does_but_not_before_the_language_is_there(Key key)
    {
        using var env = new MenuWorld();
        env.Load(GameScenes.FirstScene);
        env.World.Input.StrikeKey(key);
        env.Frames(30);
        Assert.Equal(TitleScene.Name, env.Scene);

        env.Frames(60);
        env.World.Input.StrikeKey(key);
        env.Frames(3);
        Assert.Equal(MenuScene.Name, env.Scene);
        Assert.Equal(1, env.Loads[MenuScene.Name]);
    }

    [Theory]
    [InlineData("ja_JP.UTF-8", MenuLanguage.Japanese)]
    [InlineData("ja", MenuLanguage.Japanese)]
    [InlineData("JA_jp", MenuLanguage.Japanese)]
    [InlineData("ja-JP", MenuLanguage.Japanese)]
    [InlineData("en_GB.UTF-8", MenuLanguage.English)]
    [InlineData("de_DE@euro", MenuLanguage.English)]
    [InlineData("C.UTF-8", MenuLanguage.English)]
    [InlineData("jam", MenuLanguage.English)]
    [InlineData("", MenuLanguage.English)]
    [InlineData(null, MenuLanguage.English)]
    public void The_first_language_follows_the_locale(string? locale, string file) =>
        Assert.Equal(file, MenuLanguage.FileForLocale(locale));

    [Theory]
    [InlineData("ja_JP.UTF-8", null, MenuLanguage.Japanese)]
    [InlineData("en_US.UTF-8", null, MenuLanguage.English)]
    // The player's own choice wins over the locale from then on.
    [InlineData("ja_JP.UTF-8", MenuLanguage.English, MenuLanguage.English)]
    [InlineData("en_US.UTF-8", MenuLanguage.Japanese, MenuLanguage.Japanese)]
    // A damaged choice falls back to the locale's language, not to a fixed one.
    [InlineData("en_US.UTF-8", "../x.json", MenuLanguage.English)]
    public void A_machine_with_a_locale_starts_in_its_language_until_the_player_chooses(string locale, string? saved, string file)
    {
        using var env = new MenuWorld();
        env.World.Device = new TempoTower.Game.Tests.Online.OnlineWorld.FakeDevice { Locale = locale };
        if (saved is not null) env.World.Prefs.SetString(MenuLanguage.PrefKey, saved);
        Assert.Equal(file, MenuLanguage.SavedFile());
    }
}
