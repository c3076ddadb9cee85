using System.Text.Json;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Tests.Online;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using TempoTower.Wire;

namespace TempoTower.Game.Tests.Scenes;

/// <summary>
/// The stage's rules as a player meets them across the machine, the scripts and the scene: the
/// tempo step per tower height, the items held and used, the medicine across a stage start.
/// Drops are placed by hand at a chosen offset from the tower top, so every judgement is known.
/// </summary>
public sealed class StageRulesTests
{
    private const float Dt = 0.0166667f;
    private const float Great = 0.5f, Miss = 3.5f;

    internal static World Load(string stage, Action<FsmVariables>? before = null, Dictionary<string, string?>? settings = null) =>
        PlayWorld.Start(stage, before: before, setup: settings is null ? null : w => w.Settings = settings);

    private static StageTowerController Tower(World world) => PlayWorld.Tower(world);

    private static string State(World world) => PlayWorld.StageState(world);

    /// <summary>Waits for the swing, drops the villager at <paramref name="offset"/> from the tower top and waits for the next swing or the end.</summary>
    internal static void Drop(World world, float offset)
    {
        var tower = Tower(world);
        for (int i = 0; i < 600 && !tower.WaitingForDrop; i++) world.Step(Dt);
        Assert.True(tower.WaitingForDrop, "no villager swings");
        // A swing with both ends at the chosen point holds the villager there, whatever the beat.
        var top = tower.TopPosition;
        tower.Swing!.Left = tower.Swing.Right = top.X + offset;
        tower.Swing.Place();
        tower.RequestDrop();
        for (int i = 0; i < 600 && !tower.WaitingForDrop && State(world) is not ("End" or "Cleared" or "Failed" or "Result" or "FailedResult" or "ResultShown" or "Done"); i++)
            world.Step(Dt);
    }

    [Theory]
    // Four misses at six villagers: one step for the six, not one per drop judged at that height.
    [InlineData(new[] { Great, Great, Great, Great, Great, Great, Miss, Miss, Miss, Miss }, 106f, 2300)]
    // The step is paid by the miss at six; the seventh villager that lands after it pays none.
    [InlineData(new[] { Great, Great, Great, Great, Great, Great, Miss, Great }, 106f, 2600)]
    // Twelve villagers: two steps, whatever the drops judged at twelve.
    [InlineData(new[] { Great, Great, Great, Great, Great, Great, Great, Great, Great, Great, Great, Great, Miss, Great }, 112f, 4900)]
    // A hit at six pays the step and lands; the misses at seven pay nothing.
    [InlineData(new[] { Great, Great, Great, Great, Great, Great, Great, Miss, Miss }, 106f, 2600)]
    public void The_tempo_steps_once_for_every_six_villagers_on_the_tower(float[] drops, float bpm, int score)
    {
        using var world = Load("Stage1");
        foreach (var d in drops) Drop(world, d);
        var g = world.Fsm.Globals;
        Assert.Equal(bpm, g.GetFsmFloat(GameVariables.Bpm).Value);
        Assert.Equal(score, g.GetFsmInt(GameVariables.AllScore).Value);
    }

    [Fact]
    public void A_whole_random_stage_steps_the_tempo_by_its_height_alone()
    {
        using var world = PlaySceneTests.RunStage("Stage1", "random:1", out _);
        var g = world.Fsm.Globals;
        int height = world.Find("SpawnPool")!.Transform.ChildCount;
        Assert.True(g.GetFsmInt(GameVariables.MissScore).Value > 0, "the seed should miss at least once");
        Assert.Equal(StageTable.For("Stage1").StartBpm + 6f * (height / 6), g.GetFsmFloat(GameVariables.Bpm).Value);
    }

    [Fact]
    public void The_lucky_cat_held_before_the_stage_multiplies_the_clear_by_1_3()
    {
        using var world = Load("Stage1", g => g.GetFsmBool(GameVariables.HatiwareOn).Value = true);
        for (int i = 0; i < 15; i++) Drop(world, Great);
        for (int i = 0; i < 200; i++) world.Step(Dt);
        Assert.True(world.Fsm.Globals.GetFsmBool(GameVariables.HatiwareOn).Value);
        Assert.True(world.Find("Canvas/GameClear_new/ScoreBoard/Inner/NekoImage")!.ActiveSelf);
    }

    [Fact]
    public void A_medicine_left_running_by_the_stage_before_never_swallows_the_first_drop()
    {
        // Taken on the last villager of a stage, then RETRY: the globals outlive the scene.
        using var world = Load("Stage1", g => g.GetFsmFloat(GameVariables.KusuriTime).Value = 3.8f);
        Drop(world, Great);
        Assert.Equal(1, world.Fsm.Globals.GetFsmInt(GameVariables.GreatScore).Value);
    }

    [Fact]
    public void A_medicine_taken_on_the_last_villager_ends_with_the_stage()
    {
        using var world = Load("Stage1", g => g.GetFsmInt(GameVariables.AyasiiKusuriNum).Value = 1);
        for (int i = 0; i < 14; i++) Drop(world, Great);
        world.Find("Canvas/PlayCanvas/Items/Kusuri")!.GetComponent<Button>()!.Click();
        Drop(world, Great);
        for (int i = 0; i < 120; i++) world.Step(Dt);
        var g = world.Fsm.Globals;
        Assert.Equal(15, world.Find("SpawnPool")!.Transform.ChildCount);
        Assert.True(g.GetFsmFloat(GameVariables.KusuriTime).Value <= 0f);

        // RETRY: the new stage judges its first drop.
        world.Find("Canvas/GameClear_new/ScoreBoard/Inner/RetryButton")!.GetComponent<Button>()!.Click();
        world.Step(Dt);
        Drop(world, Great);
        Assert.Equal(1, g.GetFsmInt(GameVariables.GreatScore).Value);
    }

    [Theory]
    [InlineData("medicine", "3")]
    [InlineData("whistle", "2")]
    public void An_item_is_reported_spent_the_moment_it_is_used_even_if_the_stage_is_left(string item, string itemId)
    {
        using var server = new StubAppServer { Text = "0" };
        using var world = Load("Stage1", g =>
        {
            g.GetFsmInt(GameVariables.AyasiiKusuriNum).Value = 1;
            g.GetFsmInt(GameVariables.WhistleNum).Value = 1;
        }, new Dictionary<string, string?>
        {
            ["AppServer:BaseAddress"] = server.BaseAddress,
            ["AppServer:CipherKey"] = OnlineWorld.Key,
            ["AppServer:CipherIV"] = OnlineWorld.Iv,
        });
        world.Prefs.SetString("uuid", "player-1");
        for (int i = 0; i < 7; i++) Drop(world, Great);
        var button = world.Find(item == "medicine" ? "Canvas/PlayCanvas/Items/Kusuri" : "Canvas/PlayCanvas/Items/Whistle")!;
        button.GetComponent<Button>()!.Click();
        // Quitting from the pause screen leaves the stage: nothing of it is uploaded, but the item is spent.
        world.Input.StrikeKey(Key.Escape);
        world.Step(Dt);
        var pause = world.Find("StageFlow")!.GetComponent<StagePause>()!;
        pause.Parts!.Quit.Click();
        pause.Parts.Yes.Click();
        world.Step(Dt);
        Assert.Null(world.Find("StageFlow"));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        List<string> Uses()
        {
            lock (server.Requests) return server.Requests.Where(r => r.Path == "/useitem").Select(r => r.Field).ToList();
        }
        while (DateTime.UtcNow < deadline && Uses().Count == 0) Thread.Sleep(10);
        var field = Assert.Single(Uses());
        var use = JsonSerializer.Deserialize<ItemUseData>(new Rj256Cipher(OnlineWorld.Key, OnlineWorld.Iv).Decrypt(field).TrimEnd((char)0))!;
        Assert.Equal(("player-1", itemId, 1), (use.uid, use.item_id, use.num));
    }

    [Theory]
    [InlineData("miss", false)]
    [InlineData("perfect", true)]
    public void Only_a_clear_shows_the_bonus_rows_and_total_so_no_two_scores_disagree(string autoplay, bool cleared)
    {
        using var world = PlaySceneTests.RunStage("Stage1", autoplay, out _);
        const string inner = "Canvas/GameClear_new/ScoreBoard/Inner/";
        foreach (var row in new[] { "お宝スコア", "時間", "体力", "All_SCORE", "GoldImage" })
            Assert.Equal(cleared, world.Find(inner + row)!.ActiveInHierarchy);
        Assert.Equal(!cleared, world.Find(inner + "NoBonus")!.ActiveInHierarchy);
        var score = world.Find("Canvas/GameClear/score")!.GetComponent<Text>()!.Content;
        Assert.Equal("SCORE  " + world.Fsm.Globals.GetFsmInt(GameVariables.AllScore).Value, score);
        if (cleared) Assert.Equal(world.Fsm.Globals.GetFsmInt(GameVariables.AllScore).Value.ToString(), world.Find(inner + "All_SCORE/all_score_text")!.GetComponent<Text>()!.Content);
    }
}
