/*
 * Runs each stage listed in the game's settings file twice from start to quit, once with an
 * autoplay that hits and once with one that misses. The runs go through PlayWorld, and the end
 * state is then read from the broadcast log, the global variables and the scene's objects.
 */
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Scenes;

public sealed class PlaySceneTests
{
    /// <summary>
    /// The names come from the settings file, so a stage added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> StageNames()
    {
        var data = new TheoryData<string>();
        var settings = StageSettingsFile();
        foreach (var e in settings) data.Add(e);
        return data;
    }

    /// <summary>
    /// Reads the copy of the settings beside the test binaries. The document stays open while the
    /// names are drawn, as the elements are read from it one by one.
    /// </summary>
    private static IEnumerable<string> StageSettingsFile()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "JSON", "StageSettings.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        foreach (var e in doc.RootElement.GetProperty("info").EnumerateArray()) yield return e.GetProperty("name").GetString()!;
    }

    internal static World RunStage(string stage, string autoplay, out CaptureLogSink sink, int maxFrames = 30000) =>
        PlayWorld.Play(stage, autoplay, out sink, maxFrames);

    /// <summary>
    /// Searches the log of broadcasts, so an event counts even though it was sent long before the
    /// run's end.
    /// </summary>
    private static bool Heard(World world, string name) => world.Fsm.BroadcastLog.Any(b => b.Name == name);

    [Theory]
    [MemberData(nameof(StageNames))]
    public void A_perfect_autoplay_clears_every_stage(string stage)
    {
        using var world = RunStage(stage, "perfect", out var log);
        // The sink is attached before the scene loads, so errors logged during loading count too.
        Assert.Empty(log.Messages(LogLevel.Error));
        var g = world.Fsm.Globals;
        Assert.True(world.QuitRequested, "the autoplay run should end by itself");
        Assert.True(Heard(world, GameEvents.GameClear));
        Assert.False(Heard(world, GameEvents.GameOver));
        Assert.Equal(0, g.GetFsmInt(GameVariables.MissScore).Value);
        Assert.True(g.GetFsmInt(GameVariables.GreatScore).Value > 0);
        // By the end the pool must hold as many villagers as the stage's table gives.
        Assert.Equal(StageTable.For(stage).TreasureVillagers, world.Find("SpawnPool")!.Transform.ChildCount);
        Assert.True(world.Find("Canvas/GameClear")!.ActiveInHierarchy);
        Assert.True(world.Find("Canvas/GameClear_new")!.ActiveInHierarchy);
        Assert.False(world.Find("Canvas/PlayCanvas")!.ActiveInHierarchy);
    }

    [Theory]
    [MemberData(nameof(StageNames))]
    public void A_missing_autoplay_ends_every_stage_in_game_over(string stage)
    {
        using var world = RunStage(stage, "miss", out var log);
        Assert.Empty(log.Messages(LogLevel.Error));
        var g = world.Fsm.Globals;
        Assert.True(world.QuitRequested);
        Assert.True(Heard(world, GameEvents.GameOver));
        Assert.False(Heard(world, GameEvents.GameClear));
        Assert.True(g.GetFsmBool(GameVariables.IsEnd).Value);
        // PowerVal counts up towards the limit in Power, and the last miss may carry it past,
        // hence at least and not equal.
        Assert.True(g.GetFsmFloat(GameVariables.PowerVal).Value >= g.GetFsmFloat(GameVariables.Power).Value);
    }
}
