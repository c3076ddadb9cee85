using TempoTower.Runtime;

namespace TempoTower.Runtime.Tests.Audio;

/// <summary>The live music: notes at the tempo map's frames, tempo changes without a gap, volume that scales.</summary>
public sealed class SequencerTests
{
    private const int Rate = 44100;

    /// <summary>One short sound on every beat and nothing else: its starts are the beats.</summary>
    private static Tune KickOnly(int bars = 2, Instrument instrument = Instrument.Kick) => new("kicks", 4, 4, bars,
        [new TuneTrack(instrument, 1f, 0f, Enumerable.Range(0, bars * 4).Select(b => new TuneNote(b * 4, 1, 36, 1f)).ToList())]);

    private static float[] Render(MusicSequencer seq, int frames, int chunk, Action<long>? beforeChunk = null)
    {
        var output = new float[frames * 2];
        var block = new float[chunk * 2];
        for (int done = 0; done < frames; done += chunk)
        {
            int n = Math.Min(chunk, frames - done);
            beforeChunk?.Invoke(done);
            seq.Render(block, n);
            block.AsSpan(0, n * 2).CopyTo(output.AsSpan(done * 2));
        }
        return output;
    }

    /// <summary>Frames where the left channel leaves silence after at least 50 ms of it.</summary>
    private static List<long> Starts(float[] stereo)
    {
        var starts = new List<long>();
        long quietSince = -Rate;
        for (long f = 0; f < stereo.Length / 2; f++)
        {
            float v = Math.Abs(stereo[2 * f]);
            if (v > 1e-3f)
            {
                if (f - quietSince > Rate / 20) starts.Add(f);
                quietSince = f;
            }
        }
        return starts;
    }

    [Theory]
    [InlineData(64)]
    [InlineData(441)]
    [InlineData(1024)]
    public void Beats_start_on_the_frame_the_tempo_map_gives_through_tempo_changes_whatever_the_block_size(int chunk)
    {
        var seq = new MusicSequencer(KickOnly(instrument: Instrument.Click), Rate, 120);
        // Up two steps and a whistle back, at frames that fall inside blocks.
        var changes = new Dictionary<long, double> { [Rate * 3 + 100] = 126, [Rate * 6 + 7] = 132, [Rate * 9] = 126 };
        var pending = new Queue<KeyValuePair<long, double>>(changes);
        var audio = Render(seq, Rate * 12, chunk, done =>
        {
            while (pending.Count > 0 && pending.Peek().Key <= done) seq.SetTempo(pending.Dequeue().Value);
        });

        var starts = Starts(audio);
        Assert.True(starts.Count > 20, $"only {starts.Count} kicks heard");
        var segments = seq.Segments();
        Assert.Equal(4, segments.Length);
        Assert.Equal([120, 126, 132, 126], segments.Select(s => Math.Round(s.Bpm, 6)));
        for (int k = 0; k < starts.Count; k++)
        {
            double expected = seq.TimeAt(k) * Rate;
            // The click's first sample is its sine's zero, so it is heard from the frame after.
            Assert.InRange(starts[k] - expected, -0.01, 2.01);
        }
        // No beat lost or doubled at a change: the run holds exactly the beats the map counts.
        Assert.Equal((int)Math.Floor(seq.BeatsAt(12.0)) + 1, starts.Count);
    }

    [Fact]
    public void A_tune_has_no_gap_across_tempo_changes()
    {
        var tune = Tune.Parse(File.ReadAllText(TunePath("Summit")));
        var seq = new MusicSequencer(tune, Rate, 126);
        var audio = Render(seq, Rate * 8, 735, done =>
        {
            if (done == 735 * 100) seq.SetTempo(132);
            if (done == 735 * 300) seq.SetTempo(126);
        });
        // Every 20 ms of the run has sound in it.
        for (int f = 0; f + Rate / 50 < audio.Length / 2; f += Rate / 50)
        {
            double energy = 0;
            for (int i = f; i < f + Rate / 50; i++) energy += audio[2 * i] * audio[2 * i];
            Assert.True(energy / (Rate / 50) > 1e-5, $"silent at {f / (double)Rate:F3} s");
        }
    }

    [Fact]
    public void The_same_notes_come_out_whatever_the_block_size()
    {
        var tune = Tune.Parse(File.ReadAllText(TunePath("Meadow")));
        var a = Render(new MusicSequencer(tune, Rate, 114), Rate * 4, 512);
        var b = Render(new MusicSequencer(tune, Rate, 114), Rate * 4, 97);
        Assert.Equal(a, b);
        Assert.Contains(a, v => Math.Abs(v) > 0.1f);
        Assert.All(a, v => Assert.InRange(v, -1f, 1f));
    }

    [Theory]
    [InlineData(0f, 0.0)]
    [InlineData(0.5f, 0.5)]
    [InlineData(0.25f, 0.25)]
    public void Volume_scales_the_samples(float volume, double ratio)
    {
        var full = Render(new MusicSequencer(KickOnly(), Rate, 120), Rate, 512);
        var seq = new MusicSequencer(KickOnly(), Rate, 120) { Volume = volume };
        var scaled = Render(seq, Rate, 512);
        double rmsFull = Math.Sqrt(full.Average(v => (double)v * v));
        double rmsScaled = Math.Sqrt(scaled.Average(v => (double)v * v));
        Assert.Equal(ratio, rmsScaled / rmsFull, 3);
    }

    [Fact]
    public void A_volume_change_glides_over_one_block_instead_of_clicking()
    {
        var seq = new MusicSequencer(KickOnly(), Rate, 60);
        var block = new float[2048];
        seq.Render(block, 1024);
        seq.Volume = 0f;
        seq.Render(block, 1024);
        // The kick is still ringing: the first frames of the faded block are near full, the last near silent.
        float head = Math.Abs(block[0]) + Math.Abs(block[2]), tail = Math.Abs(block[2044]) + Math.Abs(block[2046]);
        Assert.True(head > 0.01f, $"the block starts silent: {head}");
        Assert.True(tail < head * 0.1f, $"the block ends loud: {tail} vs {head}");
    }

    [Fact]
    public void A_tempo_change_keeps_the_beats_already_played_and_only_spaces_the_next_ones()
    {
        var map = new TempoMap(120);
        map.Change(2.0, 130);
        map.Change(3.5, 124);
        Assert.Equal(4.0, map.BeatsAt(2.0), 9);
        Assert.Equal(4.0 + 1.5 * 130 / 60, map.BeatsAt(3.5), 9);
        foreach (var t in new[] { 0.0, 1.0, 2.0, 2.7, 3.5, 10.0 }) Assert.Equal(t, map.TimeAt(map.BeatsAt(t)), 9);
        // A change dated before the last one is applied from the last one on.
        map.Change(3.0, 118);
        Assert.Equal(3, map.Segments.Count);
        Assert.Equal(118, map.Bpm, 9);
        Assert.Throws<ArgumentOutOfRangeException>(() => map.Change(5, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => map.Change(5, double.NaN));
    }

    internal static string TunePath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Game", "assets", "music", "tunes", name + ".tune");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"tune {name} not found above {AppContext.BaseDirectory}");
    }
}
