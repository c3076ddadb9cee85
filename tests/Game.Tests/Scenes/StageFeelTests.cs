/*
 * Loads real play scenes and steps them frame by frame to check what the player sees and hears.
 * Start builds the world. A test then strikes keys, clicks buttons or lets an autoplay mode play,
 * and reads back the state machine, the globals, the canvas labels and the clips the null audio
 * device has listed. Scene objects and sounds are found by path and name, so renaming one in the
 * game means renaming it here. The theories on the pulse's scale, the combo milestones and the
 * medal call static functions directly and need no world.
 */
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Game.Store;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Tests.Scenes;

/// <summary>
/// How a stage answers the player: the count-in, the tutorial's steps and its clock, the beat's
/// pulse, the tempo cue, the combo with its sounds and sparkles, the miss's shake and a camera
/// that keeps the villagers large on the tallest tower.
/// </summary>
public sealed class StageFeelTests
{
    /// <summary>
    /// One frame at 60 a second, so 600 steps are ten seconds. The last digit is rounded up, which
    /// makes a step slightly longer than 1/60.
    /// </summary>
    private const float Dt = 0.0166667f;

    /// <summary>
    /// The stage and the autoplay mode are handed over before the scene loads. With a null mode
    /// nobody plays, so input comes from the test. One step is taken here, so callers begin after
    /// the first frame.
    /// </summary>
    private static World Start(string stage, string? autoplay = null)
    {
        var world = World.CreateCurrent();
        world.Clock.FixedStep = Dt;
        PlayWorld.Launch(world, stage, autoplay);
        world.LoadScene(PlayScene.Name);
        world.Step(Dt);
        return world;
    }

    /// <summary>
    /// The active state exists once the scene has loaded and its machine has started; before that
    /// this throws.
    /// </summary>
    private static string State(World world) => world.Fsm.FindMachine(StageMachine.Name)!.ActiveState!.Name;
    private static T Flow<T>(World world) where T : Component => world.Find("StageFlow")!.GetComponent<T>()!;
    private static string Label(World world, string path) => world.Find(path)!.GetComponent<Text>()!.Content;
    /// <summary>
    /// Counts over the device's whole list, so the number is a running total since the world began,
    /// not the plays of the last frame.
    /// </summary>
    private static int Played(World world, string clip) => ((NullAudioDevice)world.Audio).Played.Count(p => p.ClipName == clip);

    /// <summary>
    /// Strikes the drop key on every seventh frame until the first swing, noting each label
    /// together with its beat. The three judgement counters must still add up to zero at the end.
    /// </summary>
    [Fact]
    public void The_count_in_counts_three_beats_then_go_and_takes_no_drop_before_it()
    {
        using var world = Start("Stage1");
        var beat = Flow<StageBeatClock>(world);
        var shown = new List<(string Text, double Beat)>();
        // The limit of ten seconds lets a count-in that never ends fail on the state check below
        // instead of looping for ever.
        for (int i = 0; i < 600 && State(world) != "Swing"; i++)
        {
            // A player hammering the key during the count-in drops nothing.
            if (i % 7 == 0) world.Input.StrikeKey(Key.Space);
            world.Step(Dt);
            var text = Label(world, "Canvas/PlayCanvas/CountIn");
            // A label stays up for many frames, so it is noted just when it differs from the last
            // one; empty text is passed over.
            if (text.Length > 0 && (shown.Count == 0 || shown[^1].Text != text)) shown.Add((text, beat.Beats));
        }
        Assert.Equal("Swing", State(world));
        Assert.Equal(["3", "2", "1", "スタート！"], shown.Select(s => s.Text));
        // One beat apart, each on (just after) a whole beat.
        for (int i = 1; i < shown.Count; i++) Assert.InRange(shown[i].Beat - shown[i - 1].Beat, 0.9, 1.1);
        // A label can show up to a frame after its beat. At Stage1's 100 beats a minute a beat
        // lasts 36 frames, so that is about 0.03 of a beat, well within the 0.1 allowed.
        Assert.All(shown, s => Assert.InRange(s.Beat - Math.Floor(s.Beat), 0.0, 0.1));
        Assert.Equal(3, Played(world, "Count Tick"));
        Assert.Equal(1, Played(world, "Count Go"));
        var g = world.Fsm.Globals;
        Assert.Equal(0, g.GetFsmInt(GameVariables.GreatScore).Value + g.GetFsmInt(GameVariables.GoodScore).Value + g.GetFsmInt(GameVariables.MissScore).Value);
        Assert.NotNull(Flow<StageTowerController>(world).Swing);
    }

    /// <summary>
    /// Idles for twenty seconds on the first step, walks through all the steps, then plays for ten
    /// seconds. The two spans differ so that reading time leaking into the stage clock would show
    /// as 30 instead of 10.
    /// </summary>
    [Fact]
    public void The_tutorial_waits_for_its_reader_and_the_stage_clock_starts_after_the_last_step()
    {
        using var world = Start("Tutorial");
        var tutorial = Flow<StageTutorial>(world);
        world.Step(Dt);
        Assert.Equal("Tutorial", State(world));
        Assert.Equal(0, tutorial.Step);
        Assert.True(world.Find("TutorialCanvas/Tutorial")!.ActiveInHierarchy);

        // Twenty seconds on the first step: nothing swings, the clock on the top bar does not run.
        for (int i = 0; i < 1200; i++) world.Step(Dt);
        Assert.Equal(0, tutorial.Step);
        Assert.Null(Flow<StageTowerController>(world).Swing);
        Assert.Equal("00", Label(world, "Canvas/PlayCanvas/TimeText/time"));

        // Each body is read before the step is left, so the list gets one text per step, and the
        // distinct count proves that the card really changed.
        var texts = new List<string>();
        for (int step = 0; step < StageTutorial.Steps.Length; step++)
        {
            texts.Add(Label(world, "TutorialCanvas/Tutorial/Card/Body"));
            // Even steps go on by the button and odd ones by Enter, so one pass covers both ways.
            if (step % 2 == 0) world.Find("TutorialCanvas/Tutorial/Card/Next")!.GetComponent<Button>()!.Click();
            else world.Input.StrikeKey(Key.Enter);
            world.Step(Dt);
        }
        Assert.Equal(StageTutorial.Steps.Length, texts.Distinct().Count());
        Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t)));
        Assert.Contains("GREAT", texts[2]);
        Assert.False(world.Find("TutorialCanvas/Tutorial")!.ActiveInHierarchy);
        Assert.True(StageTutorial.Seen);

        // Ten seconds of play after the steps: the stage time holds those, not the reading.
        for (int i = 0; i < 600; i++) world.Step(Dt);
        Assert.Equal("10", Label(world, "Canvas/PlayCanvas/TimeText/time"));
        // Ending the stage by hand stores the time in the globals, which must agree with the label
        // on the bar.
        Flow<StagePlayDirector>(world).FinishStage();
        Assert.Equal(10, world.Fsm.Globals.GetFsmInt(GameVariables.ScoreTimeInt).Value);
    }

    /// <summary>
    /// A strike is taken up by the step that follows it. If two handlers answered the same key, or
    /// it counted for two frames, the step would jump from 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void One_key_moves_the_tutorial_on_by_one_step(Key key)
    {
        using var world = Start("Tutorial");
        world.Step(Dt);
        var tutorial = Flow<StageTutorial>(world);
        for (int step = 1; step <= 3; step++)
        {
            world.Input.StrikeKey(key);
            world.Step(Dt);
            Assert.Equal(step, tutorial.Step);
        }
    }

    /// <summary>
    /// One case has the right stage but an autoplayer, the other a player but the wrong stage. Both
    /// must go straight to the count-in, and skipping the steps must not mark them as seen.
    /// </summary>
    [Theory]
    [InlineData("Tutorial", "perfect")]
    [InlineData("Stage1", null)]
    public void Only_a_player_on_the_tutorial_stage_gets_the_steps(string stage, string? autoplay)
    {
        using var world = Start(stage, autoplay);
        for (int i = 0; i < 5; i++) world.Step(Dt);
        Assert.Equal("CountIn", State(world));
        Assert.False(world.Find("TutorialCanvas/Tutorial")!.ActiveInHierarchy);
        Assert.False(StageTutorial.Seen);
    }

    /// <summary>
    /// Whole beats give the full swell, and from Settle onwards the scale is back at 1. A beat of
    /// -1 is whole too but stays at rest, as does NaN, so a clock without a valid beat leaves the
    /// size alone.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1 + StageBeatPulse.Swell)]
    [InlineData(3.0, 1 + StageBeatPulse.Swell)]
    [InlineData(2.5, 1.0)]
    [InlineData(1.0 + StageBeatPulse.Settle, 1.0)]
    [InlineData(-1.0, 1.0)]
    [InlineData(double.NaN, 1.0)]
    public void The_hud_swells_on_the_beat_and_settles_before_the_next(double beats, double scale) =>
        Assert.Equal((float)scale, StageBeatPulse.ScaleAt(beats), 4);

    [Fact]
    public void The_action_button_pulses_with_the_music()
    {
        using var world = Start("Stage2");
        var beat = Flow<StageBeatClock>(world);
        var button = world.Find("Canvas/PlayCanvas/ActionButtons/Stage2Button")!.Transform;
        // The starting values lie on the far side of what is expected, so both must be replaced by
        // sizes really seen.
        float largest = 1f, smallest = 2f;
        for (int i = 0; i < 180; i++)
        {
            world.Step(Dt);
            largest = Math.Max(largest, button.LocalScale.X);
            smallest = Math.Min(smallest, button.LocalScale.X);
            // The beat is read after the step, so this holds only if the button is scaled from the
            // same frame's beat, not the previous one.
            Assert.Equal(StageBeatPulse.ScaleAt(beat.Beats), button.LocalScale.X, 4);
        }
        Assert.True(largest > 1.04f && smallest == 1f);
    }

    /// <summary>
    /// Being a multiple of five is not enough: 15 is no milestone, and neither is an empty combo.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(10, true)]
    [InlineData(30, true)]
    [InlineData(4, false)]
    [InlineData(6, false)]
    [InlineData(15, false)]
    [InlineData(0, false)]
    public void Combo_milestones(int combo, bool milestone) => Assert.Equal(milestone, StageCombo.IsMilestone(combo));

    /// <summary>
    /// The autoplayer never breaks its combo, so the number of GREATs predicts the rest: the best
    /// combo, the chimes, the drops, and one milestone sound for each milestone between 1 and that
    /// number.
    /// </summary>
    [Fact]
    public void A_perfect_stage_is_one_combo_with_its_chimes_milestones_sparkles_and_a_cue_per_tempo_step()
    {
        using var world = Start("Stage1", "perfect");
        var combo = Flow<StageCombo>(world);
        var sparkles = Flow<StageSparkles>(world);
        var g = world.Fsm.Globals;
        int sparkling = 0, bpmSteps = 0;
        float bpm = -1;
        for (int i = 0; i < 30000 && !world.QuitRequested; i++)
        {
            world.Step(Dt);
            if (sparkles.Alive > 0) sparkling++;
            // The tempo is sampled just in the states of play, so values set before or after them
            // do not count as steps. The first sample replaces -1 without counting; going from 100
            // to 106 then counts one.
            if (State(world) is "Swing" or "Drop" or "Judge" or "Land" or "Check" or "Spawn")
            {
                float now = g.GetFsmFloat(GameVariables.Bpm).Value;
                if (bpm >= 0 && now > bpm) bpmSteps++;
                bpm = now;
            }
        }
        int greats = g.GetFsmInt(GameVariables.GreatScore).Value;
        Assert.Equal(greats, combo.Best);
        Assert.Equal(greats, Played(world, "Great"));
        Assert.Equal(greats, Played(world, "Drop"));
        Assert.Equal(Enumerable.Range(1, greats).Count(StageCombo.IsMilestone), Played(world, "Combo"));
        Assert.True(sparkling > greats, "every GREAT throws sparkles that fly for a while");
        Assert.True(bpmSteps > 0);
        Assert.Equal(bpmSteps, Flow<StageTempoCue>(world).Shown);
        Assert.Equal(bpmSteps, Played(world, "Tempo Up"));
    }

    [Fact]
    public void A_miss_breaks_the_combo_and_shakes_the_view_which_comes_back_to_rest()
    {
        using var world = Start("Stage1", "miss");
        var camera = world.Find("Main Camera")!.GetComponent<Camera>()!;
        var combo = Flow<StageCombo>(world);
        // This is the variable itself, not a copy of its number, so the loop below sees it change.
        var misses = world.Fsm.Globals.GetFsmInt(GameVariables.MissScore);
        while (misses.Value == 0) world.Step(Dt);
        bool shook = false;
        for (int i = 0; i < 10; i++)
        {
            world.Step(Dt);
            // A shake may cross the centre in any single frame, so one frame off centre among the
            // ten is enough.
            shook |= camera.Transform.Position.X != 0f;
        }
        Assert.True(shook);
        Assert.Equal(0, combo.Combo);
        // The cast rounds down, and the five extra frames carry the run past the end of the shake.
        for (int i = 0; i < (int)(StageCameraFrame.ShakeSeconds / Dt) + 5; i++) world.Step(Dt);
        Assert.Equal(0f, camera.Transform.Position.X);
        Assert.Equal("", Label(world, "Canvas/PlayCanvas/Combo"));
    }

    [Theory]
    [InlineData("Stage5", "perfect")]
    [InlineData("Stage5_Free", "perfect")]
    public void Villagers_stay_at_least_48_pixels_tall_on_the_default_window_through_the_tallest_tower(string stage, string autoplay)
    {
        using var world = Start(stage, autoplay);
        var camera = world.Find("Main Camera")!.GetComponent<Camera>()!;
        var tower = Flow<StageTowerController>(world);
        float smallest = float.MaxValue;
        for (int i = 0; i < 40000 && !world.QuitRequested; i++)
        {
            world.Step(Dt);
            smallest = Math.Min(smallest, StageCameraFrame.VillagerPixels(camera.OrthographicSize));
            // The orthographic size is half the height of the view, so the top edge lies two sizes
            // above the bottom one.
            float bottom = camera.Transform.Position.Y - camera.OrthographicSize, top = bottom + 2 * camera.OrthographicSize;
            // Between a drop and the next spawn nothing swings, and such frames have no positions
            // to check.
            if (tower.Swing is { } swing)
            {
                Assert.InRange(tower.TopPosition.Y, bottom, top);
                Assert.InRange(swing.Transform.Position.Y, bottom, top);
            }
        }
        PlayWorld.Settle(world);
        Assert.True(world.QuitRequested);
        Assert.True(smallest >= StageCameraFrame.MinVillagerPixels, $"a villager was {smallest:F1} px tall");
        Assert.True(Flow<StageCameraFrame>(world).Scrolling, "the tallest tower is followed by scrolling, not by widening further");
        // Without this the size check could pass on a short run that never built a tall tower.
        Assert.True(world.Find("SpawnPool")!.Transform.ChildCount >= 30);
    }

    /// <summary>
    /// Each threshold belongs to the medal it opens: 1999 is still bronze and 2000 is silver. Below
    /// the clear points there is no medal and the key is null.
    /// </summary>
    [Theory]
    [InlineData(999, null)]
    [InlineData(1000, "medal_bronze")]
    [InlineData(1999, "medal_bronze")]
    [InlineData(2000, "medal_silver")]
    [InlineData(3000, "medal_gold")]
    [InlineData(99999, "medal_gold")]
    public void The_medal_is_named_by_the_points_the_result_bird_uses(int score, string? key) =>
        Assert.Equal(key, StageResultBoard.MedalKey(score, new StageDataDetail { clear_point = 1000, silver_point = 2000, gold_point = 3000 }));

    [Fact]
    public void A_lost_stage_says_why_and_a_cleared_one_names_its_medal()
    {
        // The block disposes of the lost world before the second run starts.
        using (var lost = PlaySceneTests.RunStage("Stage1", "miss", out _))
        {
            int score = lost.Fsm.Globals.GetFsmInt(GameVariables.AllScore).Value;
            var reason = Label(lost, "Canvas/GameClear/Reason");
            // The 3700 is written out, so a change to the number Stage1 shows must be repeated
            // here.
            Assert.Equal("スタミナがなくなった\nスコア " + GameText.Int(score) + "：3700より多いとクリア", reason);
            Assert.Equal("", Label(lost, "Canvas/GameClear/Medal"));
            Assert.Equal(0, Played(lost, "New Best"));
        }
        using var won = PlaySceneTests.RunStage("Stage1", "perfect", out var wonLog);
        var outcome = won.Find("StageFlow")!.GetComponent<StagePlayDirector>()!.Outcome;
        Assert.True(outcome == GameEvents.GameClear, $"outcome '{outcome}' in state {State(won)} after {won.Clock.FrameCount} frames: "
            + string.Join(" | ", wonLog.Messages(LogLevel.Warning).Concat(wonLog.Messages(LogLevel.Error))));
        Assert.Equal("", Label(won, "Canvas/GameClear/Reason"));
        // The expected medal is worked out from the run's own score and the stage's entry, so new
        // thresholds do not break this check.
        var key = StageResultBoard.MedalKey(won.Fsm.Globals.GetFsmInt(GameVariables.AllScore).Value, StageSettings.CurrentEntry()!)!;
        Assert.Equal(LocalizationManagerText(key), Label(won, "Canvas/GameClear/Medal"));
        Assert.False(won.Find("Canvas/GameClear/VideoBonus")!.ActiveSelf);
        // The first clear on the device is a new best, with its own call.
        Assert.Equal(1, Played(won, "New Best"));
    }

    private static string LocalizationManagerText(string key) => TempoTower.Game.Store.LocalizationManager.instance!.GetLocalizedValue(key);

    /// <summary>
    /// The tap count is a running total: it must be 0 after the drop button, so the 1 at the end
    /// can come only from the retry button.
    /// </summary>
    [Fact]
    public void Buttons_tap_the_drop_button_leaves_its_sound_to_the_drop_and_leaving_sounds_like_going_back()
    {
        using var world = Start("Stage2");
        for (int i = 0; i < 600 && State(world) != "Swing"; i++) world.Step(Dt);
        world.Find("Canvas/PlayCanvas/ActionButtons/Stage2Button")!.GetComponent<Button>()!.Click();
        world.Step(Dt);
        Assert.Equal(0, Played(world, "Button Tap"));
        Assert.Equal(1, Played(world, "Drop"));
        Assert.Equal(ActionSounds.Back, world.Find("Canvas/GameClear_new/ScoreBoard/Inner/LeaveButton")!.GetComponent<ButtonSound>()!.Clip);
        var retry = world.Find("Canvas/GameClear_new/ScoreBoard/Inner/RetryButton")!;
        // The stage is still being played, so the button and its board are switched on by hand
        // before the click.
        retry.SetActive(true);
        world.Find("Canvas/GameClear_new")!.SetActive(true);
        retry.GetComponent<Button>()!.Click();
        Assert.Equal(1, Played(world, "Button Tap"));
    }

    /// <summary>
    /// Both cases set the same picture, so the number alone decides whether anything is announced.
    /// </summary>
    [Theory]
    [InlineData(21, true)]
    // A reply without a treasure (none left to find) announces nothing.
    [InlineData(0, false)]
    public void A_treasure_the_clear_report_awards_is_announced_with_its_picture(int treasure, bool announced)
    {
        using var world = PlaySceneTests.RunStage("Stage2", "perfect", out _);
        var result = world.Fsm.FindMachine("Result")!;
        Assert.False(world.Find("Canvas/GameClear/Found")!.ActiveSelf);
        // As the report's reply writes them: the number, then the picture.
        result.Variables.GetFsmInt(GameVariables.OtakaraId).Value = treasure;
        result.Variables.GetFsmObject(GameVariables.SetOtakaraImg).Value = Resources.Load<Sprite>("treasure/21");
        // No step is taken after the writes, so the announcement has to answer the variable's
        // change itself, and the number must already be there when the picture arrives.
        Assert.Equal(announced, world.Find("Canvas/GameClear/Found")!.ActiveSelf);
        Assert.Equal(announced ? 1 : 0, Played(world, "Treasure Found"));
        if (announced) Assert.Same(result.Variables.GetFsmObject(GameVariables.SetOtakaraImg).Value, world.Find("Canvas/GameClear/Found/Picture")!.GetComponent<Image>()!.Sprite);
    }
}
