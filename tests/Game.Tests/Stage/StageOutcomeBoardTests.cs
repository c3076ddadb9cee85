using TempoTower.Game.Stage;
using TempoTower.Game.Tests.Scenes;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Stage;

/// <summary>
/// The result boards as the play scene runs them: a cleared stage is scored by both boards, a
/// failed one keeps the score it played and earns no treasure, time or stamina bonus.
/// </summary>
public sealed class StageOutcomeBoardTests
{
    private const string Total = "Canvas/GameClear_new/ScoreBoard/Inner/All_SCORE/all_score_text";

    private static string Label(World world, string path) => world.Find(path)!.GetComponent<Text>()!.Content;

    private static int Fanfares(World world) =>
        ((NullAudioDevice)world.Audio).Played.Count(p => p.ClipName == "You Win (1)");

    [Theory]
    [InlineData("Stage1", "miss")]
    [InlineData("Stage5", "random:7")]
    public void A_failed_stage_keeps_its_played_score_and_earns_no_bonus(string stage, string autoplay)
    {
        using var world = PlaySceneTests.RunStage(stage, autoplay, out var log);
        var g = world.Fsm.Globals;
        Assert.Contains(world.Fsm.BroadcastLog, b => b.Name == GameEvents.GameOver);
        int played = g.GetFsmInt(GameVariables.AllScore).Value;

        // The judgement's own score, never above the clear point it failed to pass.
        Assert.True(played <= StageSettings.CurrentEntry()!.clear_point, $"score {played}");
        Assert.Equal("SCORE  " + GameText.Int(played), Label(world, "Canvas/GameClear/score"));
        Assert.Equal("MISS  " + GameText.Int(g.GetFsmInt(GameVariables.MissScore).Value), Label(world, "Canvas/GameClear/miss"));
        Assert.Equal("0", Label(world, Total));
        Assert.Equal(0, Fanfares(world));
        Assert.DoesNotContain(log.Messages(LogLevel.Debug), m => m.StartsWith("current_score=", StringComparison.Ordinal));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_cleared_stage_is_scored_by_both_boards()
    {
        using var world = PlaySceneTests.RunStage("Stage1", "perfect", out var log);
        var g = world.Fsm.Globals;

        Assert.Contains(world.Fsm.BroadcastLog, b => b.Name == GameEvents.GameClear);
        string total = GameText.Int(g.GetFsmInt(GameVariables.AllScore).Value);
        Assert.Equal(total, Label(world, Total));
        Assert.Equal("SCORE  " + total, Label(world, "Canvas/GameClear/score"));
        Assert.Equal(1, Fanfares(world));
        Assert.Contains(log.Messages(LogLevel.Debug), m => m.StartsWith("current_score=" + total, StringComparison.Ordinal));
    }
}
