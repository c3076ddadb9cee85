using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Scenes;

/// <summary>
/// The shipped stage settings keep their challenge: a tapper who never looks at the swing loses
/// most runs of every numbered stage, while a fair player (the seeded mix, mostly hits) clears
/// the first stage in most runs. The runs are reproducible, so the same seeds give the same
/// verdict every time; the benchmark ("challenge") measures the full curve over 200 seeds.
/// </summary>
public sealed class StageChallengeTests
{
    private const int Seeds = 40;

    /// <summary>Plays to the stage's outcome; the many runs keep no replays (they would crowd the shared data folder).</summary>
    private static bool Clears(string stage, string mode)
    {
        using var world = PlayWorld.Start(stage, mode);
        world.Step(PlayWorld.Dt);
        world.Find("StageFlow")!.GetComponent<TempoTower.Game.Replay.StageReplayRecorder>()!.Keeps = false;
        var director = world.Find("StageFlow")!.GetComponent<StagePlayDirector>()!;
        for (int i = 0; i < 40000 && director.Outcome.Length == 0; i++) world.Step(PlayWorld.Dt);
        return director.Outcome == GameEvents.GameClear;
    }

    [Theory]
    [InlineData("Stage1")]
    [InlineData("Stage2")]
    [InlineData("Stage3")]
    [InlineData("Stage4")]
    [InlineData("Stage5")]
    public void A_blind_tapper_loses_most_runs_of_every_numbered_stage(string stage)
    {
        int cleared = Enumerable.Range(1, Seeds).Count(seed => Clears(stage, "blind:" + seed));
        Assert.True(cleared < Seeds / 2, $"{stage}: the blind tapper cleared {cleared} of {Seeds}");
    }

    [Fact]
    public void A_fair_player_clears_the_first_stage_in_most_runs()
    {
        int cleared = Enumerable.Range(1, Seeds).Count(seed => Clears("Stage1", "random:" + seed));
        Assert.True(cleared > Seeds / 2, $"the fair player cleared {cleared} of {Seeds}");
    }
}
