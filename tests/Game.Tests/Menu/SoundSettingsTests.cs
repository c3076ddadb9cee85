using TempoTower.Game.Preferences;
using TempoTower.Game.Scenes.Menu;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Game.Tests.Scenes;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Menu;

/// <summary>The two volumes and the timing calibration: on the settings screen, kept, and used by the stage.</summary>
public sealed class SoundSettingsTests
{
    private static MenuWorld Open(Action<MenuWorld>? before = null)
    {
        var env = new MenuWorld();
        env.World.Prefs.SetString("usernickname", "tester");
        before?.Invoke(env);
        env.Load(MenuScene.Name);
        env.WaitFor(() => env.Machine("MenuFlow").ActiveStateName == "Offline");
        env.Tap("Footer/ConfigTab");
        return env;
    }

    [Fact]
    public void The_music_volume_moves_in_tenths_is_heard_at_once_and_kept_apart_from_the_effects()
    {
        using var env = Open();
        env.Tap("Config/Canvas/MusicUp");
        Assert.Equal(1f, env.World.MusicVolume);
        for (int i = 0; i < 4; i++) env.Tap("Config/Canvas/MusicDown");
        Assert.Equal(0.6f, env.World.MusicVolume, 3);
        Assert.Equal(0.6f, env.World.Prefs.GetFloat(SoundSettings.MusicVolumeKey), 3);
        Assert.Equal("6", MenuWorld.TextAt("Config/Canvas/Music"));
        // The effects volume is "SOUND_VOLUME" and did not move.
        Assert.Equal(1f, env.Globals.GetFsmFloat(GameVariables.SoundVolume).Value);
        Assert.Equal("10", MenuWorld.TextAt("Config/Canvas/Volume"));
        for (int i = 0; i < 12; i++) env.Tap("Config/Canvas/MusicDown");
        Assert.Equal(0f, env.World.MusicVolume);

        // The next start takes both kept volumes; a broken kept value is full volume, not silence or an error.
        using var next = new MenuWorld();
        next.World.Prefs.SetFloat(SoundSettings.MusicVolumeKey, 0.3f);
        next.World.Prefs.SetFloat(SoundSettings.EffectsVolumeKey, 0.8f);
        next.Load(TitleScene.Name);
        Assert.Equal(0.3f, next.World.MusicVolume, 3);
        Assert.Equal(0.8f, next.Globals.GetFsmFloat(GameVariables.SoundVolume).Value, 3);
        using var broken = new MenuWorld();
        broken.World.Prefs.SetFloat(SoundSettings.MusicVolumeKey, float.NaN);
        broken.Load(TitleScene.Name);
        Assert.Equal(1f, broken.World.MusicVolume);
    }

    [Fact]
    public void A_sound_test_proposes_the_median_of_the_taps_and_saving_keeps_it()
    {
        using var env = Open();
        env.Tap("Config/Canvas/Calibrate");
        var cal = MenuWorld.At("Config/Calibration").GetComponent<MenuCalibration>()!;
        Assert.True(cal.IsOpen);
        env.Tap("Config/Calibration/SoundTest");
        Assert.True(cal.IsRunning);
        var clicks = MenuWorld.At("Config/Calibration").GetComponent<AudioSource>()!;
        double beat = 60 / MenuCalibration.Bpm;
        // Taps 40 ms after each click (one far off, which the median ignores), then the test ends.
        int next = 0;
        double[] late = [0.04, 0.04, 0.2, 0.04, 0.05, 0.03, 0.04, 0.04];
        while (cal.IsRunning)
        {
            double t = clicks.Time;
            if (next < late.Length && t >= (CalibrationRun.CountIn + next) * beat + late[next])
            {
                env.World.Input.StrikeKey(Key.Space);
                next++;
            }
            env.Frames(1);
        }
        Assert.Equal(8, next);
        // A key struck now is read in the next frame: the taps count up to two frames late here.
        Assert.InRange(cal.Proposed!.Value, 40, 40 + 34);
        Assert.False(clicks.IsPlaying);
        Assert.Equal(0, SoundSettings.AudioOffsetMs(env.World));
        env.Tap("Config/Calibration/Save");
        Assert.Equal(cal.Proposed, SoundSettings.AudioOffsetMs(env.World));
        Assert.Equal(0, SoundSettings.VisualOffsetMs(env.World));
        Assert.Contains($"+{cal.Proposed} ms", MenuWorld.TextAt("Config/Canvas/Offsets"));
        // Escape closes the calibration before anything else.
        env.Escape();
        Assert.False(cal.IsOpen);
        Assert.Equal("Config", env.World.Find("MenuFlow")!.GetComponent<MenuController>()!.CurrentTab);
    }

    [Fact]
    public void The_menu_tune_plays_from_the_title_through_the_menu_waits_for_a_calibration_and_ends_with_a_stage()
    {
        using var env = new MenuWorld();
        env.World.Prefs.SetString("usernickname", "tester");
        env.Load(TitleScene.Name);
        var music = MenuMusic.Source()!;
        Assert.True(music.IsPlaying);
        Assert.Equal("Menu", music.Clip!.Tune!.Name);
        Assert.Equal(AudioBus.Music, music.Bus);
        env.Load(MenuScene.Name);
        env.WaitFor(() => env.Machine("MenuFlow").ActiveStateName == "Offline");
        // The same source, never started again: no break between the title and the menu.
        Assert.Same(music, MenuMusic.Source());
        Assert.Single(((NullAudioDevice)env.World.Audio).Played, p => p.ClipName == "Menu");

        env.Tap("Footer/ConfigTab");
        env.Tap("Config/Canvas/Calibrate");
        env.Tap("Config/Calibration/SoundTest");
        Assert.True(music.IsPaused);
        env.Tap("Config/Calibration/Back");
        Assert.False(music.IsPaused);

        PlayWorld.Launch(env.World, "Stage1", null);
        env.Load(PlayScene.Name);
        env.Frames(2);
        Assert.Null(MenuMusic.Source());
        Assert.False(music.IsPlaying);
    }

    [Theory]
    // A tap 40 ms late on every beat: 40 ms.
    [InlineData(new[] { 0.04, 0.04, 0.04, 0.04, 0.04, 0.04, 0.04, 0.04 }, 40)]
    // Early taps: a negative offset; one tap far off does not move the median.
    [InlineData(new[] { -0.02, -0.02, -0.02, 0.25, -0.02, -0.02, -0.02, -0.02 }, -20)]
    // Five taps are enough; an even count takes the middle two.
    [InlineData(new[] { 0.01, 0.02, 0.03, 0.04, 0.05, 0.06, double.NaN, double.NaN }, 35)]
    // Four are not.
    [InlineData(new[] { 0.01, 0.02, 0.03, 0.04, double.NaN, double.NaN, double.NaN, double.NaN }, null)]
    public void The_offset_is_the_median_of_the_taps_paired_with_their_beats(double[] offsets, int? expected)
    {
        var run = new CalibrationRun(0.6);
        // Taps during the count-in and a second tap on a beat do not count.
        Assert.False(run.Tap(0.6));
        for (int i = 0; i < offsets.Length; i++)
            if (!double.IsNaN(offsets[i])) Assert.True(run.Tap(run.BeatTime(i) + offsets[i]));
        Assert.False(run.Tap(run.BeatTime(0) + 0.01));
        Assert.False(run.Tap(run.EndTime + 1));
        Assert.Equal(expected, run.MedianMs());
    }

    [Fact]
    public void The_stage_takes_a_drop_earlier_by_the_sound_offset_and_draws_the_beat_ahead_by_the_screen_offset()
    {
        using var world = World.CreateCurrent();
        world.Clock.FixedStep = 1 / 60f;
        world.Prefs.SetInt(SoundSettings.AudioOffsetKey, 45);
        world.Prefs.SetInt(SoundSettings.VisualOffsetKey, 5000);
        GameVariables.DeclareGlobals(world.Fsm.Globals);
        PlayWorld.Launch(world, "Stage1", null);
        world.LoadScene(PlayScene.Name);
        for (int i = 0; i < 30; i++) world.Step(1 / 60f);
        var beat = world.Find("StageFlow")!.GetComponent<StageBeatClock>()!;
        Assert.Equal(-0.045, beat.InputOffset, 6);
        // An offset no device has is held to the largest kept.
        Assert.Equal(SoundSettings.MaxOffsetMs / 1000.0, beat.VisualOffset, 6);
        Assert.Equal(beat.BeatsAt(beat.MusicTime + 0.3), beat.ShownBeats, 6);
        Assert.Equal(beat.BeatsAt(beat.MusicTime - 0.045), beat.InputBeats(), 6);
        // The swing is drawn ahead by the screen offset.
        var swing = world.Find("StageFlow")!.GetComponent<StageTowerController>()!.Swing;
        if (swing is not null) Assert.Equal(StageSwing.XAt(beat.ShownBeats, swing.Left, swing.Right), swing.X, 4);
    }
}
