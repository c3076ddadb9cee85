/*
 * Checks that the music, the beat clock and the judgements keep the same time while a stage plays
 * itself. Load prepares the world without stepping it, so a test can set globals or listen for
 * changes before the first frame. The tests then run a number of frames and compare the music
 * source's own map from time to beats with the beat clock, the tempo globals, the clips the null
 * audio device lists and the world's timeline.
 */
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Tests.Scenes;

/// <summary>The stage's tune: chosen by the stage's group, at its tempo, following every step and whistle, the beat read from it.</summary>
public sealed class StageMusicTests
{
    private const float Dt = 0.0166667f;

    /// <summary>
    /// The globals are declared before the scene loads, so tests can reach them at once. The
    /// autoplayer hits perfectly unless another mode is given.
    /// </summary>
    private static World Load(string stage, string? autoplay = "perfect")
    {
        var world = World.CreateCurrent();
        world.Clock.FixedStep = Dt;
        GameVariables.DeclareGlobals(world.Fsm.Globals);
        PlayWorld.Launch(world, stage, autoplay);
        world.LoadScene(PlayScene.Name);
        return world;
    }

    /// <summary>
    /// Sixty frames make a second, so callers write seconds as 60 * n.
    /// </summary>
    private static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Step(Dt);
    }

    /// <summary>
    /// The tune belongs to the group and the tempo to the stage: Tutorial and Stage1 share Meadow
    /// but run at 90 and 100.
    /// </summary>
    [Theory]
    [InlineData("Tutorial", "Meadow", 90)]
    [InlineData("Stage1", "Meadow", 100)]
    [InlineData("Stage3", "Market", 114)]
    [InlineData("Stage5", "Summit", 126)]
    [InlineData("Stage2_Free", "Festival", 116)]
    public void Each_stage_group_plays_its_own_tune_at_the_stages_tempo_from_the_start(string stage, string tune, double bpm)
    {
        using var world = Load(stage);
        Frames(world, 2);
        var music = world.Find("BGM")!.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        Assert.Equal(tune, music.Clip!.Tune!.Name);
        Assert.Equal(AudioBus.Music, music.Bus);
        Assert.Equal(bpm, music.Tempo, 3);
        Assert.Equal(initialize_game.BgmVolume, music.Volume);
        var played = ((NullAudioDevice)world.Audio).Played;
        Assert.Contains(played, p => p.ClipName == tune);
    }

    [Fact]
    public void Tempo_steps_and_a_whistle_change_the_music_at_the_moment_the_beat_changes()
    {
        using var world = Load("Stage5");
        var g = world.Fsm.Globals;
        g.GetFsmInt(GameVariables.WhistleNum).Value = 1;
        var music = world.Find("BGM")!.GetComponent<AudioSource>()!;
        var beat = world.Find("StageFlow")!.GetComponent<StageBeatClock>()!;
        var items = world.Find("StageFlow")!.GetComponent<StageItems>()!;
        var bpm = g.GetFsmFloat(GameVariables.Bpm);
        var tempos = new List<float>();
        bpm.Changed += v => tempos.Add(v);
        bool whistled = false;
        // Runs until the whistle has been used and four tempo changes were heard, or for ninety
        // seconds at most.
        for (int i = 0; i < 60 * 90 && !(whistled && tempos.Count >= 4); i++)
        {
            Frames(world, 1);
            // The music's own map and the beat agree at every frame, the ones with a change included.
            Assert.Equal(music.BeatsAt(music.Time)!.Value, beat.Beats, 6);
            // The global holds seconds per beat, so 0.5 would mean a tempo of 120.
            Assert.Equal(60.0 / g.GetFsmFloat(GameVariables.WaitTimeForBpm).Value, music.Tempo, 3);
            // Stage5 starts at 126 and rises by 6 a step, so this waits for the second step, 138.
            // The whistle takes one step back, to 132, and the checks follow without a frame
            // between, so the music must change within the call.
            if (!whistled && bpm.Value >= 126 + 12)
            {
                float before = bpm.Value;
                items.UseWhistle();
                whistled = true;
                Assert.Equal(before - 6, music.Tempo, 3);
                Assert.Equal(music.BeatsAt(music.Time)!.Value, beat.Beats, 6);
            }
        }
        Assert.True(whistled, $"the tempo never rose two steps: {string.Join(", ", tempos)}");
        Assert.True(tempos.Count >= 4, $"tempos: {string.Join(", ", tempos)}");
    }

    [Fact]
    public void A_judged_drops_voice_is_played_in_the_frame_of_its_judgement()
    {
        using var world = Load("Stage1");
        var judged = new List<int>();
        // Notes the frame of each GREAT; a write of zero is a reset and no judgement.
        world.Fsm.Globals.GetFsmInt(GameVariables.GreatScore).Changed += v => { if (v > 0) judged.Add(world.Clock.FrameCount); };
        Frames(world, 60 * 8);
        Assert.True(judged.Count >= 4, $"only {judged.Count} drops judged");
        var voices = ((NullAudioDevice)world.Audio).Played.Where(p => p.ClipName.StartsWith("HOI_", StringComparison.Ordinal)).Select(p => p.Frame).ToList();
        // More voices may follow, but the first ones must match the judgements frame by frame, so
        // a late, missing or extra voice among them fails.
        Assert.Equal(judged, voices.Take(judged.Count));
    }

    [Fact]
    public void The_beat_log_holds_every_whole_beat_once_in_order_and_every_judged_drop()
    {
        using var world = Load("Stage1");
        Frames(world, 60 * 6);
        var beats = world.Timeline.Beats;
        // Six seconds at 100 beats a minute hold about ten beats; nine leaves room at the edges.
        Assert.True(beats.Count >= 9, $"only {beats.Count} beats");
        // The expected run starts from the first logged beat, whatever its number, and then allows
        // no gap, repeat or swap.
        Assert.Equal(Enumerable.Range((int)beats[0].Beat, beats.Count).Select(b => (long)b), beats.Select(b => b.Beat));
        var music = world.Find("BGM")!.GetComponent<AudioSource>()!;
        // Putting each logged time back through the music's map must return the beat it was logged
        // for.
        foreach (var b in beats) Assert.Equal(b.Beat, music.BeatsAt(b.MusicTime)!.Value, 3);
        var g = world.Fsm.Globals;
        int judged = g.GetFsmInt(GameVariables.GreatScore).Value + g.GetFsmInt(GameVariables.GoodScore).Value + g.GetFsmInt(GameVariables.MissScore).Value;
        // The three counters together give the number of judged drops, each of which must have one
        // entry in the log.
        Assert.Equal(judged, world.Timeline.Drops.Count);
        Assert.All(world.Timeline.Drops, d => Assert.Equal("GREAT", d.Judgement));
    }
}
