/*
 * Plays stages through their real scene and checks how input, the beat clock, the HUD, the items,
 * autoplay and preloading behave. A typical test starts a world with Load, steps it to a known
 * state, acts through the input, a button or an Fsm global, and reads the result back from
 * components and globals. The globals are what the HUD, the items, the scoring and the tests
 * share, and they outlive the scene. Tests that drop a villager by hand call UntilPlay first,
 * since a drop needs one swinging.
 */
using System.Numerics;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Tests.Scenes;

public sealed class StagePlayTests
{
    private const float Dt = PlayWorld.Dt;

    /// <summary>
    /// The last two arguments are in the opposite order to PlayWorld.Start. The before callback
    /// sets globals ahead of the stage's start, so values that the start itself clears have to be
    /// written later, after some frames.
    /// </summary>
    private static World Load(string stage, Action<FsmVariables>? before = null, string? autoplay = null) => PlayWorld.Start(stage, autoplay, before);

    private static void Frames(World world, int n) => PlayWorld.Frames(world, n);

    private static string StageState(World world) => PlayWorld.StageState(world);

    /// <summary>Steps through the count-in to the first villager's swing.</summary>
    internal static void UntilPlay(World world)
    {
        world.Step(Dt);
        // Capped at 600 frames, ten seconds, so a stage stuck in its count-in fails at the assert
        // rather than looping for ever.
        for (int i = 0; i < 600 && StageState(world) != "Swing"; i++) world.Step(Dt);
        Assert.Equal("Swing", StageState(world));
    }

    /// <summary>
    /// The rows also pin down that letter case and surrounding blanks do not matter.
    /// </summary>
    [Theory]
    [InlineData("perfect", StageAutoplayAim.Great)]
    [InlineData("GOOD", StageAutoplayAim.Good)]
    [InlineData(" miss ", StageAutoplayAim.Miss)]
    public void Autoplay_modes_parse(string text, StageAutoplayAim aim)
    {
        var mode = StageAutoplayMode.Parse(text, out var error);
        Assert.Null(error);
        Assert.Equal(aim, mode!.FixedAim);
    }

    /// <summary>
    /// In turn: a seed that is no number, an empty seed, a fractional seed and an unknown word.
    /// Parse returns null and gives the reason in error; it does not throw.
    /// </summary>
    [Theory]
    [InlineData("random:x")]
    [InlineData("blind:")]
    [InlineData("blind:1.5")]
    [InlineData("sometimes")]
    public void Unknown_autoplay_modes_are_refused_with_a_reason(string text)
    {
        Assert.Null(StageAutoplayMode.Parse(text, out var error));
        Assert.Contains("Unknown autoplay mode", error);
    }

    [Fact]
    public void Random_autoplay_repeats_with_its_seed()
    {
        var a = StageAutoplayMode.Parse("random:7", out _)!;
        var b = StageAutoplayMode.Parse("random:7", out _)!;
        var first = Enumerable.Range(0, 30).Select(_ => a.NextAim()).ToList();
        Assert.Equal(first, Enumerable.Range(0, 30).Select(_ => b.NextAim()));
        // Great, good and miss all turn up within the thirty draws. The seed is fixed, so this
        // cannot fail by chance.
        Assert.Equal(3, first.Distinct().Count());
    }

    /// <summary>
    /// Negative seeds and the largest int are accepted, and the prefix may be in capitals.
    /// </summary>
    [Theory]
    [InlineData("blind:1")]
    [InlineData("BLIND:-42")]
    [InlineData("blind:2147483647")]
    public void The_blind_tapper_keeps_a_steady_pace_of_its_seed(string text)
    {
        var a = StageAutoplayMode.Parse(text, out var error)!;
        var b = StageAutoplayMode.Parse(text, out _)!;
        Assert.Null(error);
        Assert.True(a.Blind);
        Assert.Null(a.FixedAim);
        Assert.InRange(a.TapInterval, StageAutoplayMode.BlindQuickest, StageAutoplayMode.BlindSlowest);
        // The first tap comes no later than one interval after the start, so the tapper never
        // opens with a longer gap than its own pace.
        Assert.InRange(a.FirstTap, 0f, a.TapInterval);
        Assert.Equal((a.TapInterval, a.FirstTap), (b.TapInterval, b.FirstTap));
        Assert.False(StageAutoplayMode.Parse("random:1", out _)!.Blind);
    }

    [Fact]
    public void The_blind_tapper_taps_on_its_pace_whether_or_not_a_villager_waits()
    {
        using var world = Load("Stage3", autoplay: "blind:11");
        var auto = world.Find("StageFlow")!.GetComponent<StageAutoplay>()!;
        var tower = world.Find("StageFlow")!.GetComponent<StageTowerController>()!;
        Frames(world, 1);
        while (tower.Swing is null) Frames(world, 1);
        // Time is counted from the frame in which the first villager swings, because the tapper's
        // pace is measured from there and not from the count-in.
        float start = world.Clock.Time;
        Frames(world, 600);
        float played = world.Clock.Time - start;
        var mode = auto.Mode!;
        // One for the first tap, then one for each whole interval after it. With a first tap at
        // 0.2 s and an interval of 0.5 s, ten seconds give 1 + (int)(9.8 / 0.5) = 20. The range
        // below allows one fewer for a tap due right at the edge.
        int expected = 1 + (int)((played - mode.FirstTap) / mode.TapInterval);
        Assert.InRange(auto.Taps, expected - 1, expected);
        // Taps that came while a villager was still dropping or falling were lost, not queued.
        int judged = world.Fsm.Globals.GetFsmInt(GameVariables.GreatScore).Value + world.Fsm.Globals.GetFsmInt(GameVariables.GoodScore).Value
            + world.Fsm.Globals.GetFsmInt(GameVariables.MissScore).Value;
        Assert.InRange(judged, 1, auto.Taps);
    }

    [Fact]
    public void The_beat_follows_the_music_clock_across_uneven_frames_tempo_steps_and_loops()
    {
        using var world = Load("Stage1");
        Frames(world, 2);
        var beat = world.Find("StageFlow")!.GetComponent<StageBeatClock>()!;
        var music = world.Find("BGM")!.GetComponent<AudioSource>()!;
        // The variable itself is kept, not its value, because the tempo is changed through it
        // further down.
        var wait = world.Fsm.Globals.GetFsmFloat(GameVariables.WaitTimeForBpm);
        // A recorded clip has no beats of its own: the clock counts them from its position.
        music.Clip = world.Resources.Load<AudioClip>("music/bgm/StageBGM");
        music.Play();
        Frames(world, 1);
        Assert.True(music.IsPlaying);
        double b0 = beat.Beats, m0 = beat.MusicTime;
        // With the fixed step off, the uneven lengths handed to Step are what counts. The five add
        // up to 0.2914 s, so 200 steps cover about 11.7 seconds.
        world.Clock.FixedStep = null;
        float[] uneven = [0.001f, 0.05f, 0.0333f, 0.2f, 0.0071f];
        for (int i = 0; i < 200; i++) world.Step(uneven[i % uneven.Length]);
        // Beats must equal the music time gone by divided by the seconds per beat, to six
        // decimals. A clock that added up frame times on its own would drift away from this.
        Assert.Equal(b0 + (beat.MusicTime - m0) / wait.Value, beat.Beats, 6);

        // A tempo step re-anchors: the count goes on from where it was, at the new pace.
        wait.Value = 60f / 130f;
        // One step lets the clock notice the new tempo before the reference values are read; read
        // earlier, they would mix the two paces.
        world.Step(0.03f);
        double before = beat.Beats, musicBefore = beat.MusicTime;
        for (int i = 0; i < 100; i++) world.Step(0.03f);
        Assert.Equal(before + (beat.MusicTime - musicBefore) / wait.Value, beat.Beats, 6);

        // Past the end of the clip the music starts over; the beat keeps counting forward.
        for (int i = 0; i < 120 * 3; i++) world.Step(0.1f);
        Assert.True(beat.MusicTime > music.Clip!.Length);
        // MusicTime runs on across loops while the source's own Time starts again from zero, so
        // after a loop they differ by about a clip's length; 0.2 s is the tolerance. The steps so
        // far come to about 51 seconds, and the clip has to be shorter than that.
        Assert.True(beat.MusicTime - music.Time > music.Clip.Length - 0.2);
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("space")]
    [InlineData("enter")]
    public void A_tap_on_the_action_button_or_space_or_enter_drops_the_villager(string how)
    {
        using var world = Load("Stage2");
        UntilPlay(world);
        Assert.Equal("Swing", StageState(world));
        var button = world.Find("Canvas/PlayCanvas/ActionButtons/Stage2Button")!;
        Assert.True(button.ActiveInHierarchy);
        if (how == "tap")
        {
            // The tap lands on the centre of the button's canvas rectangle, so it goes through the
            // input's hit test, which calling Click would skip.
            var r = button.GetComponent<RectTransform>()!.CanvasRect;
            world.Input.Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        }
        else world.Input.StrikeKey(how == "space" ? Key.Space : Key.Enter);
        Frames(world, 1);
        Assert.Equal("Drop", StageState(world));
        Frames(world, 40);
        var g = world.Fsm.Globals;
        // The drop is not aimed, so any judgement will do. The sum being exactly one shows that
        // one press drops one villager.
        Assert.Equal(1, g.GetFsmInt(GameVariables.GreatScore).Value + g.GetFsmInt(GameVariables.GoodScore).Value + g.GetFsmInt(GameVariables.MissScore).Value);
    }

    [Theory]
    [InlineData("tap", 0.0)]
    [InlineData("space", 0.0)]
    [InlineData("space", -0.03)]
    public void A_drop_lets_go_where_the_beat_puts_the_villager_at_the_moment_of_the_key(string how, double calibration)
    {
        using var world = Load("Stage2");
        UntilPlay(world);
        var beat = world.Find("StageFlow")!.GetComponent<StageBeatClock>()!;
        var tower = world.Find("StageFlow")!.GetComponent<StageTowerController>()!;
        // In seconds, added to the music time when the key is placed on the beat: -0.03 puts the
        // drop where the villager was 30 ms earlier.
        beat.InputOffset = calibration;
        // Mid-sweep, where the villager moves fastest and a frame late shows most.
        while (System.Math.Abs(tower.Swing!.X - (tower.SwingLeft + tower.SwingRight) / 2) > 0.5f) Frames(world, 1);
        var button = world.Find("Canvas/PlayCanvas/ActionButtons/Stage2Button")!;
        if (how == "tap")
        {
            var r = button.GetComponent<RectTransform>()!.CanvasRect;
            world.Input.Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        }
        else world.Input.StrikeKey(Key.Space);
        Frames(world, 1);
        Assert.Equal("Drop", StageState(world));
        // The expected place is worked out from the beat clock and the swing's formula, not from
        // where the villager was last drawn, which may be up to a frame old.
        double atKey = beat.BeatsAt(beat.MusicTime + calibration);
        float expected = StageSwing.XAt(atKey, tower.SwingLeft, tower.SwingRight);
        Assert.Equal(expected, tower.Current!.Transform.Position.X, 4);
        Frames(world, 2);
        // Two frames into the fall X is unchanged: the villager comes straight down and no longer
        // follows the swing.
        Assert.Equal(expected, tower.Current!.Transform.Position.X, 4);
    }

    [Fact]
    public void The_hud_shows_a_count_the_moment_it_is_written_and_lets_go_of_the_globals_when_the_scene_goes()
    {
        using var world = Load("Stage1");
        Frames(world, 3);
        var g = world.Fsm.Globals;
        var whistle = world.Find("Canvas/PlayCanvas/Items/Whistle")!;
        var count = world.Find("Canvas/PlayCanvas/Items/Whistle/count")!.GetComponent<Text>()!;
        var tower = world.Find("Canvas/PlayCanvas/ClearText/towercount")!.GetComponent<Text>()!;

        // No frame in between: the labels follow the write itself.
        g.GetFsmInt(GameVariables.WhistleNum).Value = 3;
        Assert.True(whistle.ActiveSelf);
        Assert.Equal("x3", count.Content);
        g.GetFsmInt(GameVariables.AllMurabitoCount).Value = 4;
        Assert.Equal("4 / " + StageTable.For("Stage1").TreasureVillagers, tower.Content);

        // Another scene: the HUD is gone, and writing the counters it listened to reaches nothing of it.
        world.RegisterScene("Empty", _ => new GameObject("nothing"));
        world.LoadScene("Empty");
        Frames(world, 2);
        // Added only after the scene has changed, so that any error it catches comes from the
        // writes below. Each of them is a real change of value: 3 to 5, 4 to 9, and one more
        // great.
        var log = new CaptureLogSink();
        world.Log.AddSink(log);
        g.GetFsmInt(GameVariables.WhistleNum).Value = 5;
        g.GetFsmInt(GameVariables.AllMurabitoCount).Value = 9;
        g.GetFsmInt(GameVariables.GreatScore).Value += 1;
        Frames(world, 2);
        // The label of the scene that went can still be read, and it keeps its old text because
        // nothing updates it any more.
        Assert.Equal("x3", count.Content);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_pictures_of_the_villagers_a_stage_may_pick_are_loaded_when_it_starts_not_at_each_first_drop()
    {
        using var world = Load("Stage2");
        Frames(world, 1);
        // Only bare file names are compared, without folder or extension, so the catalog's picture
        // paths must carry no extension to match. A texture with no file counts as an empty name.
        // No villager has been dropped yet at this point.
        var loaded = world.Resources.Loaded<Texture2D>().Select(t => Path.GetFileNameWithoutExtension(t.FilePath ?? "")).ToHashSet();
        foreach (int n in VillagerCatalog.StarterNumbers)
            Assert.Contains(Path.GetFileName(VillagerCatalog.Find(n)!.PicturePath), loaded);
    }

    [Fact]
    public void The_pictures_the_gauge_bird_and_the_result_bird_turn_to_are_loaded_when_the_stage_starts()
    {
        using var world = Load("Stage1");
        Frames(world, 1);
        var loaded = world.Resources.Loaded<Texture2D>().Select(t => Path.GetFileNameWithoutExtension(t.FilePath ?? "")).ToHashSet();
        foreach (var path in DamageCalculate.BirdPictures.Concat(CalculateScore.MedalBirds))
            Assert.Contains(Path.GetFileName(path), loaded);
    }

    /// <summary>The null device, noting each clip decoded ahead.</summary>
    private sealed class PreparingDevice(NullAudioDevice inner) : IAudioDevice
    {
        public readonly List<string> Prepared = new();
        /// <summary>
        /// Only the name is noted and nothing is decoded. The other calls go to the inner device,
        /// so the stage runs as it would on the null device.
        /// </summary>
        public void Prepare(AudioClip clip) => Prepared.Add(clip.Name);
        public void Play(AudioSource source) => inner.Play(source);
        public void Stop(AudioSource source) => inner.Stop(source);
        public bool IsPlaying(AudioSource source) => inner.IsPlaying(source);
        public void Pause(AudioSource source) => inner.Pause(source);
        public void Resume(AudioSource source) => inner.Resume(source);
        public double GetTime(AudioSource source) => inner.GetTime(source);
        public void SetTempo(AudioSource source, double bpm) => inner.SetTempo(source, bpm);
        public bool TryGetBeats(AudioSource source, double time, out double beats) => inner.TryGetBeats(source, time, out beats);
        public double OutputLatency => inner.OutputLatency;
        public void Update() => inner.Update();
        public void Release(AudioSource source) => inner.Release(source);
    }

    [Fact]
    public void The_sounds_the_result_boards_play_are_decoded_when_the_stage_is_built()
    {
        PreparingDevice? device = null;
        // The device needs the world's clock, so it is made inside the setup callback, which also
        // puts it in place before the stage asks for its sounds.
        using var world = PlayWorld.Start("Stage1", setup: w => w.Audio = device = new PreparingDevice(new NullAudioDevice(w.Clock)));
        Frames(world, 1);
        foreach (var path in StageResultBoard.Sounds)
            Assert.Contains(Path.GetFileName(path), device!.Prepared);
    }

    [Fact]
    public void Items_show_only_while_held_and_are_used_up()
    {
        using var world = Load("Stage1", g =>
        {
            g.GetFsmInt(GameVariables.AyasiiKusuriNum).Value = 1;
            g.GetFsmInt(GameVariables.WhistleNum).Value = 0;
        });
        Frames(world, 3);
        var g = world.Fsm.Globals;
        var kusuri = world.Find("Canvas/PlayCanvas/Items/Kusuri")!;
        Assert.True(kusuri.ActiveInHierarchy);
        Assert.False(world.Find("Canvas/PlayCanvas/Items/Whistle")!.ActiveInHierarchy);
        kusuri.GetComponent<Button>()!.Click();
        Frames(world, 1);
        // Compared exactly: the frame stepped after the click has taken nothing off the medicine's
        // time yet.
        Assert.Equal(StageItems.MedicineSeconds, g.GetFsmFloat(GameVariables.KusuriTime).Value);
        Assert.Equal(1, g.GetFsmInt(GameVariables.UseKusuriNum).Value);
        Assert.Equal(0, g.GetFsmInt(GameVariables.AyasiiKusuriNum).Value);
        Assert.False(kusuri.ActiveInHierarchy);

        g.GetFsmInt(GameVariables.WhistleNum).Value = 2;
        g.GetFsmFloat(GameVariables.Bpm).Value = 112f;
        Frames(world, 1);
        world.Find("Canvas/PlayCanvas/Items/Whistle")!.GetComponent<Button>()!.Click();
        // A whistle takes one tempo step of 6 bpm back, 112 to 106, and must also rewrite the
        // seconds per beat to 60 / 106, about 0.566, or the beat would keep the old pace. It acts
        // within the click, with no frame in between.
        Assert.Equal(106f, g.GetFsmFloat(GameVariables.Bpm).Value);
        Assert.Equal(60f / 106f, g.GetFsmFloat(GameVariables.WaitTimeForBpm).Value, 5);
        Assert.Equal(1, g.GetFsmInt(GameVariables.UseWhistleNum).Value);
        Assert.Equal(1, g.GetFsmInt(GameVariables.WhistleNum).Value);
    }

    [Fact]
    public void Under_medicine_a_wild_drop_still_lands_unjudged()
    {
        using var world = Load("Stage1", autoplay: "miss");
        Frames(world, 3);
        var g = world.Fsm.Globals;
        // Written after the stage has started, because a medicine left over from before does not
        // survive the start. Thirty seconds outlast the 600 frames, ten seconds, stepped next.
        g.GetFsmFloat(GameVariables.KusuriTime).Value = 30f;
        Frames(world, 600);
        Assert.Equal(0, g.GetFsmInt(GameVariables.MissScore).Value);
        // The villagers that landed are children of SpawnPool. Counting them shows that drops
        // really happened, so the zero misses above do not come from an idle autoplay.
        Assert.True(world.Find("SpawnPool")!.Transform.ChildCount >= 3);
    }

    [Fact]
    public void A_good_autoplay_scores_goods_without_misses()
    {
        using var world = PlaySceneTests.RunStage("Stage1", "good", out _);
        var g = world.Fsm.Globals;
        Assert.True(g.GetFsmInt(GameVariables.GoodScore).Value > 0);
        Assert.Equal(0, g.GetFsmInt(GameVariables.MissScore).Value);
        // The autoplay asked to quit by itself, so the run reached its end and was not just cut
        // off by a frame limit.
        Assert.True(world.QuitRequested);
    }
}
