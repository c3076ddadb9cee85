/*
 * Checks two links of the play scene: from a drop position to the broadcast judgement, and from
 * landed villagers to their voice clips. The first test wires a tower controller and a damage
 * calculator to one judge machine by hand; the second runs a whole stage through
 * PlaySceneTests.RunStage and compares counts.
 */
using System.Numerics;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Game.Tests.Scenes;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Tests.Stage;

/// <summary>How the play scene feeds the judgement and the villager voices.</summary>
public sealed class StageJudgeAndVoiceWiringTests
{
    /// <summary>
    /// Distances of 0.2 to 0.5 are GREAT, 2 to 2.5 GOOD and 3.1 a MISS. A villager at -3.5 with the
    /// top at -1 is 2.5 away and GOOD, while one at 1.6 with the top at -1.5 is 3.1 away and a
    /// MISS, although it is nearer to zero.
    /// </summary>
    [Theory]
    // tower top x, villager x, judgement: the offset judged is the distance from the top, whichever way the tower leans
    [InlineData(-1f, -1.2f, "GREAT_PINGPONG")]
    [InlineData(-1f, -0.5f, "GREAT_PINGPONG")]
    [InlineData(-1f, 1f, "GOOD_PINGPONG")]
    [InlineData(-1f, -3.5f, "GOOD_PINGPONG")]
    [InlineData(-1.5f, 1.6f, "MISS_PINGPONG")]
    [InlineData(1f, 1.3f, "GREAT_PINGPONG")]
    [InlineData(1f, -1f, "GOOD_PINGPONG")]
    public void A_drop_is_judged_by_its_distance_from_the_tower_top(float topX, float villagerX, string judged)
    {
        using var f = new StageFixture();
        var pool = f.Make("SpawnPool");
        f.Make("SpawnPool/Char1").Transform.Position = new Vector3(topX, 3f, 0f);
        var judge = f.Machine("Judge");
        GameVariables.DeclareJudgementMachine(judge.Variables);
        var tower = f.Add<StageTowerController>("Tower");
        tower.SpawnPool = pool.Transform;
        tower.JudgeMachine = judge;
        var damage = f.Add<DamageCalculate>("Judge");
        damage.fsm = judge;
        f.Step();

        tower.SpawnVillager();
        tower.Current!.Transform.Position = new Vector3(villagerX, 10f, 0f);
        // The positions have to be set after the villager is moved and before the damage is
        // calculated, or the judgement would not reflect this drop.
        tower.SetJudgePositions();
        damage.CalculateDamage();

        Assert.Equal([judged], f.Broadcasts);
    }

    [Fact]
    public void Each_landed_villager_calls_once()
    {
        using var world = PlaySceneTests.RunStage("Stage1", "perfect", out _);
        int landed = world.Find("SpawnPool")!.Transform.ChildCount;

        var calls = ((NullAudioDevice)world.Audio).Played.Count(p => p.ClipName.StartsWith("HOI_", StringComparison.Ordinal));

        // Without this, a run in which nobody landed would pass as 0 equal to 0.
        Assert.True(landed > 0);
        Assert.Equal(landed, calls);
    }
}
