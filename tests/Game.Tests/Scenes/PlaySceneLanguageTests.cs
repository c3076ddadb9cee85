using TempoTower.Game.Scenes.Menu;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Store;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Scenes;

/// <summary>
/// The play scene's fixed labels come from the language table of the saved language, also when
/// the scene is started straight away with no table loaded before it. The one table is shared by
/// every world of the process, so these runs do not overlap other tests.
/// </summary>
[Collection(PlaySceneLanguageTests.Serial)]
public sealed class PlaySceneLanguageTests
{
    public const string Serial = "Language table (alone)";

    [Theory]
    [InlineData("ja.json", "ステージ1 フリー", "タイム", "おとす", "ステージクリア！", "ごうけい", "もういちど", "もどる")]
    [InlineData("en.json", "Stage 1 Free", "Time", "Drop", "Stage clear!", "Total", "Play again", "Back")]
    public void The_labels_read_in_the_saved_language(string file, string stage, string time, string drop, string title, string total, string retry, string back)
    {
        LocalizationManager.instance = null;
        using var world = PlayWorld.Play("Stage1_Free", "perfect", out var log, setup: w => w.Prefs.SetString(MenuLanguage.PrefKey, file));
        Assert.True(world.QuitRequested, "the autoplay run should end by itself");

        Assert.Equal(stage, Label(world, "Canvas/PlayCanvas/StageName"));
        Assert.Equal(time, Label(world, "Canvas/PlayCanvas/TimeText/caption"));
        Assert.Equal(drop, Label(world, "Canvas/PlayCanvas/ActionButtons/TutorialButton/label"));
        Assert.Equal(title, Label(world, "Canvas/GameClear/Title"));
        Assert.Equal(total, Label(world, "Canvas/GameClear_new/ScoreBoard/Inner/All_SCORE/caption"));
        Assert.Equal(retry, Label(world, "Canvas/GameClear_new/ScoreBoard/Inner/RetryButton/Text"));
        Assert.Equal(back, Label(world, "Canvas/GameClear_new/ScoreBoard/Inner/LeaveButton/Text"));

        // No label of the scene, shown or not, is left in the other language or without a text.
        string[] english = ["TIME", "HP", "DROP", "STAGE CLEAR!", "TREASURE", "TIME BONUS", "STAMINA BONUS", "TOTAL", "GOLD", "NEW HIGH SCORE!", "RETRY", "LEAVE", "Stage1_Free"];
        foreach (var root in new[] { "Canvas", "PlayCanvas" })
            foreach (var text in world.Find(root)!.GetComponentsInChildren<Text>(true))
            {
                Assert.NotEqual("Localized text not found", text.Content);
                Assert.DoesNotContain(text.Content, english);
            }
        Assert.DoesNotContain(log.Messages(LogLevel.Warning), m => m.Contains("No language table", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Tutorial", "stage_tutorial")]
    [InlineData("Stage3", "stage_3")]
    [InlineData("Stage5_Free", "stage_5_free")]
    [InlineData("Extra", "")]
    [InlineData("Stage12", "")]
    public void A_stage_name_maps_to_its_display_key(string stage, string key) =>
        Assert.Equal(key, StageHud.StageNameKey(stage));

    [Fact]
    public void An_unknown_stage_shows_its_own_name_rather_than_the_missing_text()
    {
        LocalizationManager.instance = null;
        using var world = PlayWorld.Start("Extra");
        PlayWorld.Frames(world, 5);
        Assert.Equal("Extra", Label(world, "Canvas/PlayCanvas/StageName"));
    }

    private static string Label(World world, string path) => world.Find(path)!.GetComponent<Text>()!.Content;
}
