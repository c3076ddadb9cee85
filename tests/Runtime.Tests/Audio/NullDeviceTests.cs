/*
 * Drives a world by hand, so that time is exactly the sum of the steps and no real waiting is
 * involved. Each test creates the current world first, because the game objects are then made
 * without naming one, and disposes it at the end. The source's position, beats and volume are read
 * back from the AudioSource; the last test looks at the device's own record of plays.
 */
using TempoTower.Runtime;

namespace TempoTower.Runtime.Tests.Audio;

/// <summary>Without sound the music's clock and tempo map work as with it: pause holds, tempo changes re-time.</summary>
public sealed class NullDeviceTests
{
    [Fact]
    public void A_tune_keeps_its_place_through_a_pause_and_its_beats_through_tempo_changes()
    {
        using var world = World.CreateCurrent();
        
        var source = new GameObject("BGM").AddComponent<AudioSource>();
        source.Clip = new AudioClip("t", new Tune("t", 4, 4, 1, [new TuneTrack(Instrument.Kick, 1, 0, [new TuneNote(0, 1, 36, 1)])]));
        source.Tempo = 120;
        source.Play();
        // 50 steps of 0.02 s make 1 s, which at 120 bpm is 2 beats.
        for (int i = 0; i < 50; i++) world.Step(0.02f);
        Assert.Equal(1.0, source.Time, 6);
        Assert.Equal(2.0, source.BeatsAt(source.Time)!.Value, 6);

        source.Pause();
        Assert.True(source.IsPaused);
        // A paused source still counts as playing; the two flags are not opposites.
        Assert.True(source.IsPlaying);
        // Two more seconds of steps must add nothing, so that the 25 steps after the resume end at
        // 1.5 s.
        for (int i = 0; i < 100; i++) world.Step(0.02f);
        Assert.Equal(1.0, source.Time, 6);
        source.Resume();
        for (int i = 0; i < 25; i++) world.Step(0.02f);
        Assert.Equal(1.5, source.Time, 6);

        // A tempo step at 1.5 s: three beats so far, then 180 bpm.
        source.Tempo = 180;
        // One second at 180 bpm adds 3 beats to the 3 already played. The total of 6 lies past the
        // tune's single bar of 4, so beats count on and do not wrap.
        for (int i = 0; i < 50; i++) world.Step(0.02f);
        Assert.Equal(3 + 3.0, source.BeatsAt(source.Time)!.Value, 6);
        // The new tempo must not re-time the past: 1.5 s still means 3 beats.
        Assert.Equal(3.0, source.BeatsAt(1.5)!.Value, 6);
    }

    [Fact]
    public void A_recorded_clip_has_no_beats_of_its_own_and_music_follows_the_music_volume()
    {
        using var world = World.CreateCurrent();
        var go = new GameObject("BGM");
        var source = go.AddComponent<AudioSource>();
        source.Clip = new AudioClip("clip", 10f);
        source.Volume = 0.5f;
        source.Play();
        Assert.Null(source.BeatsAt(0));
        Assert.Equal(0.5f, source.EffectiveVolume);
        source.Bus = AudioBus.Music;
        world.MusicVolume = 0.5f;
        // On the music bus the source's own volume is multiplied by the world's: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, source.EffectiveVolume);
        // A volume that is not a number must come out as silence, not spread into the samples.
        world.MusicVolume = float.NaN;
        Assert.Equal(0f, source.EffectiveVolume);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.Tempo = -3);
    }

    [Fact]
    public void A_long_session_without_sound_keeps_only_the_newest_plays()
    {
        using var world = World.CreateCurrent();
        var source = new GameObject("tap").AddComponent<AudioSource>();
        // Ten plays more than the limit push out c0 to c9, so the oldest one kept is c10.
        for (int i = 0; i < NullAudioDevice.PlayLimit + 10; i++)
        {
            source.Clip = new AudioClip("c" + i, 0.1f);
            source.Play();
        }
        var played = ((NullAudioDevice)world.Audio).Played;
        Assert.Equal(NullAudioDevice.PlayLimit, played.Count);
        Assert.Equal("c10", played.First().ClipName);
        Assert.Equal("c" + (NullAudioDevice.PlayLimit + 9), played.Last().ClipName);
    }
}
