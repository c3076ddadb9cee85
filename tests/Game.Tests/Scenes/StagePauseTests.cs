/*
 * Holds a running stage at chosen moments and checks what stops, what the pause screen's buttons
 * do, and what carries on afterwards. Most tests get their world from Playing or
 * StageRulesTests.Load, strike a key or click a button, step a frame so the stage can react, then
 * assert. The clock's time scale and the Fsm globals belong to the world, not the scene, so the
 * tests that leave or restart a stage check that neither carries the pause or the old score over.
 */
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Scenes;

/// <summary>Pausing a stage: what holds it, what the pause screen offers, and the beat and the music in step after it.</summary>
public sealed class StagePauseTests
{
    private const float Dt = 0.0166667f;

    private static void Frames(World world, int n) => PlayWorld.Frames(world, n);

    /// <summary>
    /// Looked up afresh on each call, because a retry loads a new StageFlow and a component kept
    /// from before would belong to the old stage.
    /// </summary>
    private static StagePause Pause(World world) => world.Find("StageFlow")!.GetComponent<StagePause>()!;
    private static string State(World world) => PlayWorld.StageState(world);

    /// <summary>
    /// Returns a world half a second into the first swing; the caller disposes it. The loop is
    /// capped at 600 frames, ten seconds, so a count-in that never ends fails at the assert instead
    /// of hanging.
    /// </summary>
    private static World Playing()
    {
        var world = StageRulesTests.Load("Stage1");
        // Through the count-in to the first villager's swing.
        Frames(world, 1);
        for (int i = 0; i < 600 && State(world) != "Swing"; i++) Frames(world, 1);
        Frames(world, 30);
        Assert.Equal("Swing", State(world));
        return world;
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("p")]
    [InlineData("focus")]
    public void Escape_p_or_losing_the_focus_holds_the_whole_stage(string how)
    {
        using var world = Playing();
        var tower = world.Find("StageFlow")!.GetComponent<StageTowerController>()!;
        var music = world.Find("BGM")!.GetComponent<AudioSource>()!;
        var beat = world.Find("StageFlow")!.GetComponent<StageBeatClock>()!;
        // The focus stays lost for the whole hold and is given back only just before the resume
        // key.
        if (how == "focus") world.Input.WindowFocused = false;
        else world.Input.StrikeKey(how == "p" ? Key.P : Key.Escape);
        Frames(world, 1);
        Assert.True(Pause(world).IsPaused);
        Assert.True(world.Find("PauseCanvas/Pause")!.ActiveInHierarchy);
        Assert.True(music.IsPaused);
        Assert.True(beat.IsPaused);

        // Taken after the frame in which the pause took hold, so the values must stay exactly
        // equal, with no tolerance. The 240 frames that follow are four seconds, enough for a
        // running time label to change.
        var swingAt = tower.Current!.Transform.Position;
        double beats = beat.Beats;
        double musicAt = music.Time;
        var time = world.Find("Canvas/PlayCanvas/TimeText/time")!.GetComponent<Text>()!.Content;
        Frames(world, 240);
        Assert.Equal(swingAt, tower.Current!.Transform.Position);
        Assert.Equal(beats, beat.Beats);
        Assert.Equal(musicAt, music.Time);
        Assert.Equal(time, world.Find("Canvas/PlayCanvas/TimeText/time")!.GetComponent<Text>()!.Content);
        Assert.Equal("Swing", State(world));

        // A drop key on the pause screen presses its main button, Resume: no villager falls.
        world.Input.WindowFocused = true;
        world.Input.StrikeKey(Key.Space);
        Frames(world, 1);
        Assert.False(Pause(world).IsPaused);
        Assert.False(world.Find("PauseCanvas/Pause")!.ActiveInHierarchy);
        // In a running stage Space leads to Drop within one frame, so Swing here shows that the
        // pause screen kept the key to itself.
        Assert.Equal("Swing", State(world));
        Assert.False(music.IsPaused);
    }

    /// <summary>
    /// Another window shown on the desktop takes the focus as it opens; an autoplay has no one at
    /// its keys to resume it, so it plays on to its end (a player's stage is held, as above).
    /// </summary>
    [Fact]
    public void An_autoplay_plays_on_to_its_end_when_the_window_loses_the_focus()
    {
        // The current world is static, so the one found here is put back in the finally block,
        // which runs before the using disposes the new world. It may be null.
        var previous = World.CurrentOrNull;
        using var world = World.CreateCurrent();
        try
        {
            world.Clock.FixedStep = Dt;
            PlayWorld.Launch(world, "Stage1", "perfect");
            world.LoadScene(PlayScene.Name);
            // At most 3000 frames, fifty seconds of stage time. The focus goes at frame 300, five
            // seconds in, and the assert after the loop tells a finished run from one that hit the
            // cap.
            for (int i = 0; i < 3000 && !world.QuitRequested; i++)
            {
                if (i == 300) world.Input.WindowFocused = false;
                world.Step(Dt);
                Assert.False(Pause(world).IsPaused, $"paused at frame {i}");
            }
            Assert.True(world.QuitRequested, "the autoplay never ended");
        }
        finally
        {
            World.Current = previous!;
        }
    }

    [Fact]
    public void After_a_pause_the_beat_and_the_music_go_on_in_step()
    {
        using var world = Playing();
        var music = world.Find("BGM")!.GetComponent<AudioSource>()!;
        var beat = world.Find("StageFlow")!.GetComponent<StageBeatClock>()!;
        // Seconds per beat, 0.6 at Stage1's opening 100 bpm. One reading is enough, as no villager
        // is dropped here and the tempo only steps with the tower's height.
        var wait = world.Fsm.Globals.GetFsmFloat(GameVariables.WaitTimeForBpm).Value;
        Frames(world, 60);
        double beats0 = beat.Beats, music0 = music.Time;

        world.Input.StrikeKey(Key.Escape);
        Frames(world, 1);
        Frames(world, 300); // five seconds held
        world.Input.StrikeKey(Key.Escape);
        Frames(world, 1);
        Frames(world, 120);

        // The five seconds held counted for neither; what was played since counts the same for both.
        double played = music.Time - music0;
        // 120 frames are 2.0 seconds; the five spare frames cover those in which the keys were
        // struck. Had the hold counted, this would be about 7 seconds.
        Assert.InRange(played, 120 * Dt, 125 * Dt);
        // Music seconds are turned into beats before comparing. The 0.02 beats allowed are 12 ms
        // at 100 bpm, less than one frame, so slipping by a single frame fails.
        double drift = (beat.Beats - beats0) - played / wait;
        Assert.True(Math.Abs(drift) < 0.02, $"the beat is {drift:F3} beats off the music after the pause");
        Assert.Equal(1f, world.Clock.TimeScale);
    }

    [Fact]
    public void Quitting_asks_first_and_escape_on_the_question_takes_it_back()
    {
        using var world = Playing();
        world.Input.StrikeKey(Key.P);
        Frames(world, 1);
        var parts = Pause(world).Parts!;
        parts.Quit.Click();
        Frames(world, 1);
        Assert.True(parts.Question.ActiveInHierarchy);
        world.Input.StrikeKey(Key.Escape);
        Frames(world, 1);
        Assert.False(parts.Question.ActiveInHierarchy);
        // Escape must close the question alone; if it reached the pause as well, the stage would
        // be running again behind it.
        Assert.True(Pause(world).IsPaused);

        parts.Quit.Click();
        parts.No.Click();
        Assert.False(parts.Question.ActiveInHierarchy);
        parts.Quit.Click();
        // Enter answers the question's main button, Yes.
        world.Input.StrikeKey(Key.Enter);
        Frames(world, 2);
        Assert.NotNull(world.Find("MenuFlow"));
        Assert.Null(world.Find("StageFlow"));
        // A time scale left at zero would freeze the menu too, since the clock outlives the stage.
        Assert.Equal(1f, world.Clock.TimeScale);
    }

    [Fact]
    public void Retry_from_the_pause_screen_starts_the_stage_again_running()
    {
        using var world = Playing();
        // One great drop first, so that the zero read after the retry proves a reset.
        StageRulesTests.Drop(world, 0.5f);
        world.Input.StrikeKey(Key.Escape);
        Frames(world, 1);
        Pause(world).Parts!.Retry.Click();
        // Half a second, short enough that the new stage is still in its count-in when its state
        // is read below.
        Frames(world, 30);
        Assert.Equal(1f, world.Clock.TimeScale);
        Assert.Equal(0, world.Fsm.Globals.GetFsmInt(GameVariables.GreatScore).Value);
        Assert.False(Pause(world).IsPaused);
        // The stage starts again with its count-in, then swings.
        Assert.Equal("CountIn", State(world));
        for (int i = 0; i < 600 && State(world) != "Swing"; i++) Frames(world, 1);
        Assert.Equal("Swing", State(world));
    }

    [Fact]
    public void The_result_boards_have_no_pause()
    {
        using var world = PlaySceneTests.RunStage("Tutorial", "perfect", out _, maxFrames: 1);
        var director = world.Find("StageFlow")!.GetComponent<StagePlayDirector>()!;
        // Outcome is empty until the stage is decided; the cap is 500 seconds of stage time.
        for (int i = 0; i < 30000 && director.Outcome.Length == 0; i++) world.Step(Dt);
        world.Input.StrikeKey(Key.P);
        Frames(world, 1);
        Assert.False(Pause(world).IsPaused);
    }

    [Fact]
    public void On_the_result_boards_enter_plays_again()
    {
        using var world = StageRulesTests.Load("Stage1");
        var director = world.Find("StageFlow")!.GetComponent<StagePlayDirector>()!;
        // Fifteen hits clear Stage1.
        for (int i = 0; i < 15; i++) StageRulesTests.Drop(world, 0.5f);
        // The board is up once the stage's replay is on disk (written off the frame): wait for it in real time.
        var retry = world.Find("Canvas/GameClear_new/ScoreBoard/Inner/RetryButton")!;
        var until = DateTime.UtcNow.AddSeconds(15);
        // Sleeping gives the background write real time to finish, as stepping alone could run
        // through many frames before the disk is done.
        while (DateTime.UtcNow < until && !(retry.ActiveInHierarchy && State(world) == "ResultShown"))
        {
            world.Step(Dt);
            Thread.Sleep(1);
        }
        Assert.Equal("ResultShown", State(world));
        world.Input.StrikeKey(Key.Enter);
        Frames(world, 2);
        var again = world.Find("StageFlow")!.GetComponent<StagePlayDirector>()!;
        // A different director shows that the scene was built again, not merely reset.
        Assert.NotSame(director, again);
        Assert.Equal("", again.Outcome);
    }
}
