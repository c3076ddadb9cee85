using System.Diagnostics;
using TempoTower.Runtime;

namespace TempoTower.Runtime.Tests.Audio;

/// <summary>
/// The game's own mix: a clip starts at the very next block the output takes, voices are
/// shared out fairly, volumes glide, nothing is allocated on the output's thread, and the heard
/// position follows what the output says of its latency.
/// </summary>
public sealed class AudioMixerTests
{
    private const int Rate = 44100;

    /// <summary>A short clip whose every frame is told apart: frame i is (i+1)/1000 on the left, minus that on the right.</summary>
    private static float[] Ramp(int frames)
    {
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            s[2 * i] = (i + 1) / 1000f;
            s[2 * i + 1] = -(i + 1) / 1000f;
        }
        return s;
    }

    private static float[] Render(AudioMixer mixer, int frames, int block)
    {
        var output = new float[frames * 2];
        var buffer = new float[block * 2];
        for (int done = 0; done < frames; done += block)
        {
            int n = Math.Min(block, frames - done);
            mixer.Render(buffer, n);
            buffer.AsSpan(0, 2 * n).CopyTo(output.AsSpan(2 * done));
        }
        return output;
    }

    private static MusicSequencer Clicks() => new(new Tune("clicks", 4, 4, 1,
        [new TuneTrack(Instrument.Click, 1f, 0f, Enumerable.Range(0, 4).Select(b => new TuneNote(b * 4, 1, 60, 1f)).ToList())]), Rate, 120);

    [Theory]
    [InlineData(1, false)]
    [InlineData(128, false)]
    [InlineData(826, true)]
    [InlineData(3000, true)] // more than the mixer renders in one piece
    public void A_clip_starts_at_the_first_frame_of_the_next_block_and_plays_every_frame_once_or_looping(int block, bool loop)
    {
        var mixer = new AudioMixer(Rate);
        Render(mixer, 1000, block);
        var clip = Ramp(700);
        var h = mixer.PlaySamples(clip, 1f, loop);
        var heard = Render(mixer, 2100, block);
        int frames = loop ? 2100 : 700;
        for (int i = 0; i < 2100; i++)
        {
            float left = i < frames ? clip[2 * (i % 700)] : 0f;
            Assert.True(heard[2 * i] == left && heard[2 * i + 1] == -left, $"frame {i} after the play: {heard[2 * i]}, not {left}");
        }
        // A one-shot that has played out frees its voice; a looping clip plays on.
        Assert.Equal(loop, mixer.IsPlaying(h));
    }

    [Fact]
    public void A_clip_past_the_voices_takes_the_voice_of_the_clip_started_longest_ago_never_a_tune()
    {
        var mixer = new AudioMixer(Rate);
        var tune = mixer.PlayTune(Clicks());
        var clips = Enumerable.Range(0, AudioMixer.MaxVoices - 1).Select(_ => mixer.PlaySamples(Ramp(10), 0.1f, loop: true)).ToList();
        var extra = mixer.PlaySamples(Ramp(10), 0.1f, loop: true);
        Assert.True(mixer.IsPlaying(tune));
        Assert.False(mixer.IsPlaying(clips[0]));
        Assert.All(clips.Skip(1), c => Assert.True(mixer.IsPlaying(c)));
        // The first clip's handle is stale: stopping it leaves the clip now in its voice alone.
        mixer.Stop(clips[0]);
        mixer.SetVolume(clips[0], 0f);
        Assert.True(mixer.IsPlaying(extra));
        Assert.Equal(0.1f, extra.Voice.Volume);
    }

    [Fact]
    public void A_volume_change_glides_over_one_block_and_then_holds()
    {
        var mixer = new AudioMixer(Rate);
        var ones = new float[200];
        Array.Fill(ones, 1f);
        var h = mixer.PlaySamples(ones, 1f, loop: true);
        Assert.All(Render(mixer, 100, 100), s => Assert.Equal(1f, s));
        mixer.SetVolume(h, 0.5f);
        var glide = Render(mixer, 100, 100);
        Assert.Equal(1f, glide[0]);
        for (int i = 2; i < glide.Length; i += 2) Assert.InRange(glide[i - 2] - glide[i], 0f, 0.5f / 100 + 1e-6f);
        Assert.All(Render(mixer, 100, 100), s => Assert.Equal(0.5f, s, 6));
    }

    [Fact]
    public void Rendering_allocates_nothing_with_every_voice_busy()
    {
        var mixer = new AudioMixer(Rate);
        mixer.PlayTune(Clicks());
        for (int i = 1; i < AudioMixer.MaxVoices; i++) mixer.PlaySamples(Ramp(300), 0.02f, loop: true);
        var buffer = new float[2 * 4096];
        int[] blocks = [128, 512, 314, 4096, 1, 826];
        mixer.Render(buffer, 4096);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (int n in blocks)
            for (int k = 0; k < 40; k++)
            {
                mixer.Render(buffer, n);
                mixer.MarkHeard(0.01, Stopwatch.GetTimestamp());
            }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_heard_position_follows_the_outputs_latency_never_backwards_never_past_what_was_made_and_holds_while_paused()
    {
        var mixer = new AudioMixer(Rate);
        var tune = mixer.PlayTune(Clicks());
        long t0 = Stopwatch.GetTimestamp();
        long Ms(double ms) => t0 + (long)(ms / 1000 * Stopwatch.Frequency);
        // Nothing is heard before the output has taken a block of it.
        Assert.Equal(0, mixer.Heard(tune, t0));
        Render(mixer, 4410, 4410);
        mixer.MarkHeard(0.050, t0);
        Assert.Equal(0.050, mixer.Heard(tune, t0), 6);
        Assert.Equal(0.060, mixer.Heard(tune, Ms(10)), 6);
        Assert.Equal(0.100, mixer.Heard(tune, Ms(1000)), 6);
        // The output says it holds more now: what was heard stays heard.
        mixer.MarkHeard(0.090, Ms(1000));
        Assert.Equal(0.100, mixer.Heard(tune, Ms(1000)), 6);

        var again = new AudioMixer(Rate);
        var t = again.PlayTune(Clicks());
        Render(again, 4410, 4410);
        again.MarkHeard(0.050, t0);
        again.Pause(t, Ms(20));
        Assert.Equal(0.070, again.Heard(t, Ms(20)), 6);
        // Held: the blocks made meanwhile carry none of it.
        var paused = Render(again, 4410, 4410);
        again.MarkHeard(0.050, Ms(120));
        Assert.All(paused, s => Assert.Equal(0f, s));
        Assert.Equal(0.070, again.Heard(t, Ms(500)), 6);
        again.Resume(t);
        Assert.Equal(0.070, again.Heard(t, Ms(500)), 6);
        // Once the output has taken a block again, the position goes on from what the output has played of it.
        Render(again, 4410, 4410);
        again.MarkHeard(0.050, Ms(600));
        Assert.Equal(0.100 + 0.050, again.Heard(t, Ms(600)), 6);
        Assert.Equal(0.200, again.Heard(t, Ms(700)), 6);
    }
}
