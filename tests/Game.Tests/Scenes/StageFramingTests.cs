using System.Numerics;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Scenes;

/// <summary>
/// What the player sees of a stage, frame by frame of whole autoplay runs: the tower top on
/// screen with villagers below it, the swinging villager high and clear above it, villagers
/// that stay a readable size, the judgement's word and a landing that settles.
/// </summary>
public sealed class StageFramingTests
{
    private const float Dt = 0.0166667f;
    private const float H = StageTowerController.VillagerHeight;

    /// <summary>Canvas height of the top bar: nothing the player must watch may hide under it.</summary>
    private const float TopBar = 140f;

    private sealed record Frame(int Villagers, float TopY, float SwingY, float ViewBottom, float ViewHeight);

    private static World Start(string stage, string? autoplay) => PlayWorld.Start(stage, autoplay);

    private static StageTowerController Tower(World world) => PlayWorld.Tower(world);

    /// <summary>Every frame in which a villager swings, until the stage ends.</summary>
    private static List<Frame> SwingFrames(string stage, string autoplay)
    {
        using var world = Start(stage, autoplay);
        var frames = new List<Frame>();
        var camera = world.Find("Main Camera")!.GetComponent<Camera>()!;
        var tower = Tower(world);
        for (int i = 0; i < 30000 && !world.QuitRequested; i++)
        {
            world.Step(Dt);
            if (tower.Swing is not { } swing) continue;
            float size = camera.OrthographicSize;
            frames.Add(new Frame(world.Find("SpawnPool")!.Transform.ChildCount, tower.TopPosition.Y, swing.Transform.Position.Y,
                camera.Transform.Position.Y - size, 2 * size));
        }
        PlayWorld.Settle(world);
        Assert.True(world.QuitRequested, "the run should end by itself");
        return frames;
    }

    [Theory]
    [InlineData("Tutorial", "perfect")]
    [InlineData("Stage2", "random:3")]
    [InlineData("Stage3", "good")]
    [InlineData("Stage5", "perfect")]
    [InlineData("Stage5_Free", "random:11")]
    public void The_tower_top_stays_on_screen_with_the_swing_high_and_clear_above_it(string stage, string autoplay)
    {
        var frames = SwingFrames(stage, autoplay);
        Assert.NotEmpty(frames);
        float usable = 1f - TopBar / Canvas.ReferenceHeight;
        foreach (var f in frames)
        {
            string at = $"{stage} with {f.Villagers} villagers";
            float top = (f.TopY - f.ViewBottom) / f.ViewHeight;
            float swing = (f.SwingY - f.ViewBottom) / f.ViewHeight;
            float swingTop = (f.SwingY + StageTowerController.VillagerSpriteHeight / 2 - f.ViewBottom) / f.ViewHeight;
            Assert.True(top > 0.05f && top < 0.6f, $"{at}: tower top at {top:F2} of the screen");
            Assert.True(swing >= 0.6f && swingTop <= usable, $"{at}: swing at {swing:F2}, its head at {swingTop:F2}");
            Assert.True(f.SwingY - f.TopY >= StageTowerController.SwingClearance - 1e-3f, $"{at}: swing only {f.SwingY - f.TopY:F2} above the top");
            // Once there is a tower, some of it shows under its top.
            if (f.Villagers >= 3) Assert.True(f.TopY - f.ViewBottom >= 2 * H, $"{at}: fewer than two villagers below the top on screen");
        }
        // A dozen villagers up, a villager is still a good size on the screen.
        if (frames.FirstOrDefault(f => f.Villagers == 12) is { } twelve)
            Assert.True(StageTowerController.VillagerSpriteHeight / twelve.ViewHeight * Canvas.ReferenceHeight >= 110f);
    }

    [Theory]
    [InlineData("perfect", StageJudgePopup.GreatWord)]
    [InlineData("good", StageJudgePopup.GoodWord)]
    [InlineData("miss", StageJudgePopup.MissWord)]
    public void Each_judgement_pops_its_word_over_the_tower_top_for_a_moment(string autoplay, string word)
    {
        using var world = Start("Stage1", autoplay);
        var popup = world.Find("Canvas/PlayCanvas/JudgePopup")!;
        var script = popup.GetComponent<StageJudgePopup>()!;
        var rect = popup.GetComponent<RectTransform>()!;
        var camera = world.Find("Main Camera")!.GetComponent<Camera>()!;
        var tower = Tower(world);
        int frames = 0;
        while (script.Showing != word && frames++ < 3000) world.Step(Dt);
        Assert.Equal(word, script.Showing);
        // No more drops from here, so the word's own time can run out.
        world.Find("StageFlow")!.GetComponent<StageAutoplay>()!.Enabled = false;
        world.Step(Dt);
        // The next villager may already be on its way down (the swing can pass the aim as it
        // appears): let it land, so the word's time runs out with no judgement after it.
        for (int i = 0; i < 600 && world.Fsm.FindMachine(StageMachine.Name)!.ActiveState!.Name != "Swing"; i++) world.Step(Dt);
        // A judgement in that frame pops its word on the next.
        world.Step(Dt);

        // At the height of the villager just judged and clear of the side gauges; beside a
        // villager that landed on the tower top, in place of one that falls away.
        bool miss = word == StageJudgePopup.MissWord;
        var judged = tower.JudgedAt;
        if (!miss) Assert.Equal(tower.TopPosition.Y - H / 2, judged.Y, 3);
        var at = camera.WorldToCanvasPoint(judged);
        var r = rect.CanvasRect;
        float perUnit = 1f / camera.WorldUnitsPerCanvasUnit;
        Assert.InRange(r.Y + r.Height / 2 - at.Y, -StageTowerController.VillagerHeight * perUnit, StageTowerController.VillagerHeight * perUnit);
        float halfVillager = StageTowerController.VillagerSpriteWidth / 2 * perUnit;
        if (miss) Assert.True(r.X <= at.X && at.X <= r.X + r.Width || r.X <= StageJudgePopup.ClearLeft + 1 || r.X + r.Width >= StageJudgePopup.ClearRight - 1);
        else Assert.True(r.X >= at.X + halfVillager || r.X + r.Width <= at.X - halfVillager, $"the word at {r.X}..{r.X + r.Width} covers the villager at {at.X}");
        Assert.True(r.X >= 0 && r.X + r.Width <= Canvas.ReferenceWidth);

        for (int i = 0; i < StageJudgePopup.ShowSeconds / Dt + 2 && script.Showing == word; i++) world.Step(Dt);
        Assert.Equal("", script.Showing);
        Assert.Equal("", popup.GetComponent<Text>()!.Content);
    }

    [Theory]
    [InlineData(200f, 144f)]
    [InlineData(518f, 144f)]   // a large villager in the middle: no room between the gauges on either side
    [InlineData(540f, 144f)]
    [InlineData(562f, 144f)]
    [InlineData(880f, 144f)]
    [InlineData(540f, 30f)]
    public void The_word_of_a_landing_never_covers_the_villager_nor_leaves_the_screen(float villagerX, float halfVillager)
    {
        const float halfWord = 125f;
        float x = StageJudgePopup.SideX(villagerX, halfVillager, halfWord);
        Assert.True(x - halfWord >= 0 && x + halfWord <= Canvas.ReferenceWidth, $"word at {x}");
        Assert.True(x - halfWord >= villagerX + halfVillager || x + halfWord <= villagerX - halfVillager, $"word at {x}");
    }

    [Fact]
    public void Under_medicine_no_word_pops()
    {
        using var world = Start("Stage1", "perfect");
        world.Step(Dt);
        world.Fsm.Globals.GetFsmFloat(GameVariables.KusuriTime).Value = 30f;
        var script = world.Find("Canvas/PlayCanvas/JudgePopup")!.GetComponent<StageJudgePopup>()!;
        for (int i = 0; i < 600; i++)
        {
            world.Step(Dt);
            Assert.Equal("", script.Showing);
        }
        Assert.True(world.Find("SpawnPool")!.Transform.ChildCount >= 3);
    }

    [Fact]
    public void A_landed_villager_squashes_and_settles_on_the_one_below()
    {
        using var world = Start("Stage1", "perfect");
        var pool = world.Find("SpawnPool")!.Transform;
        int frames = 0;
        while (pool.ChildCount == 0 && frames++ < 2000) world.Step(Dt);
        var first = pool.GetChild(0);
        float restY = PlayScene.BaseTop + H / 2;
        world.Step(Dt);
        Assert.True(first.LocalScale.Y < 1f && first.LocalScale.X > 1f, "flattened by the impact");
        // The feet stay on the base while the body squashes.
        float feet = first.Position.Y - first.LocalScale.Y * StageTowerController.VillagerSpriteHeight / 2;
        Assert.Equal(restY - StageTowerController.VillagerSpriteHeight / 2, feet, 3);

        for (int i = 0; i < VillagerLandingSquash.Seconds / Dt + 2; i++) world.Step(Dt);
        Assert.Equal(Vector3.One, first.LocalScale);
        Assert.Equal(restY, first.Position.Y, 4);
    }

    [Fact]
    public void The_hud_pieces_keep_out_of_each_others_way()
    {
        using var world = Start("Stage2", null);
        world.Step(Dt);
        world.Fsm.Globals.GetFsmInt(GameVariables.AyasiiKusuriNum).Value = 1;
        world.Fsm.Globals.GetFsmInt(GameVariables.WhistleNum).Value = 1;
        world.Step(Dt);
        Rect R(string path) => world.Find(path)!.GetComponent<RectTransform>()!.CanvasRect;
        var pieces = new[]
        {
            ("top bar", R("Canvas/PlayCanvas/TopBar")),
            ("stamina", R("PlayCanvas/BlackImage")),
            ("drop button", R("Canvas/PlayCanvas/ActionButtons/Stage2Button")),
            ("medicine", R("Canvas/PlayCanvas/Items/Kusuri")),
            ("whistle", R("Canvas/PlayCanvas/Items/Whistle")),
            ("score at the bird's start", R("Canvas/PlayCanvas/Fly Bird/ScoreBack")),
        };
        Assert.True(world.Find("Canvas/PlayCanvas/Items/Whistle")!.ActiveInHierarchy);
        for (int i = 0; i < pieces.Length; i++)
        {
            var (name, r) = pieces[i];
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= Canvas.ReferenceWidth && r.Y + r.Height <= Canvas.ReferenceHeight, name + " is off the canvas");
            for (int j = i + 1; j < pieces.Length; j++)
            {
                var (other, o) = pieces[j];
                bool overlap = r.X < o.X + o.Width && o.X < r.X + r.Width && r.Y < o.Y + o.Height && o.Y < r.Y + r.Height;
                Assert.False(overlap, $"{name} overlaps {other}");
            }
        }
    }
}
