using TempoTower.Game.Replay;
using TempoTower.Game.Scenes.Play;
using TempoTower.Testing.Sound;

namespace TempoTower.Desktop.Tests.Sound;

/// <summary>
/// What the game really plays, recorded from a PulseAudio null sink: the stage's music from its
/// start and on the swing's beat, both volumes, the drop sounds at their judgement. Each run has
/// a sink of its own; the runs are shared by the tests that read them.
/// </summary>
[Collection(SoundCollection.Name)]
public sealed class SoundRecordingTests(SoundRuns runs)
{
    /// <summary>A level no synthesized sound stays under for 10 ms; below it is silence.</summary>
    private const double Silence = 1e-3;

    [Fact]
    public void The_stage_music_is_heard_from_its_start_on_the_beat_the_swing_shows()
    {
        if (!SoundTests.Require()) return;
        var run = runs.Get(music: 1f, effects: 0f);
        Assert.True(run.Beats.Count >= 8, $"only {run.Beats.Count} beats in the report: {run.Describe()}");
        double start = run.MusicStart, end = run.Beats[^1].Clock;
        Assert.InRange(start, run.Audio.StartClock, run.Audio.EndClock);
        // Nothing before the music starts, then its first beat.
        Assert.True(run.Audio.Rms(start - 0.5, start - 0.05) < Silence, "sound before the music started");
        var first = run.Audio.OnsetBetween(start - 0.05, start + 0.1);
        Assert.NotNull(first);
        Assert.InRange((first!.Value - start) * 1000, -30, 30);
        // And no gap from there to the end.
        Assert.InRange(run.Audio.LongestQuiet(start + 0.05, end, Silence), 0, 0.1);
        // Every beat the swing reached is a beat heard at that moment. How close is the sound
        // benchmark's to measure; here a beat heard a frame or two away on a busy machine passes,
        // a beat heard half a beat away (a tempo the music did not follow) does not.
        var heard = run.Beats.Where(b => b.Number >= 1).Select(b => (b, at: run.Audio.OnsetBetween(b.Clock - 0.06, b.Clock + 0.06))).ToList();
        var offsets = heard.Where(x => x.at is not null).Select(x => Math.Abs(x.at!.Value - x.b.Clock) * 1000).Order().ToList();
        string all = string.Join(", ", heard.Select(x => x.at is { } a ? $"{(a - x.b.Clock) * 1000:F1}" : "-"));
        Assert.True(offsets.Count >= heard.Count * 8 / 10, $"beats not heard near the swing's beat (ms): {all}");
        Assert.True(offsets[offsets.Count / 2] <= 20, $"the heard beat is off the swing's beat (ms): {all}");
    }

    /// <summary>
    /// A stage played to its end in the window with sound (whose output, a sink that was idle
    /// until then, starts the music late), then played back on the silent device the server
    /// plays uploads on: the same result, and the same stage time within a frame or two.
    /// </summary>
    [Fact]
    public void A_stage_played_with_sound_plays_back_on_the_silent_device_to_its_result_and_time()
    {
        if (!SoundTests.Require()) return;
        var run = GameRecording.Play("Stage1", frames: 6000, music: 1f, effects: 1f);
        Assert.True(run.Replays.Count == 1, $"the run kept {run.Replays.Count} replays: {run.Describe()}");
        var replay = run.Replays[0];
        Assert.True(replay.Result.Cleared, $"the autoplay did not clear the stage: {run.Describe()}");

        var playback = ReplayRunner.Play(replay, TimeSpan.FromMinutes(1));

        Assert.Null(playback.Failure);
        Assert.Null(replay.Result.DifferenceFrom(playback.Result!));
        Assert.InRange(System.Math.Abs(playback.OwnStageSeconds - replay.Result.Time!.Value), 0, StageReplayPlayer.TimeTolerance);
    }

    /// <summary>
    /// The sound server stops just as the game's stream starts playing (a busy machine's server,
    /// a device that hangs) and nothing is heard for seconds: the stage waits for the music a
    /// bounded time only, counts in and plays on its own clock, and still reaches its result.
    /// </summary>
    [Fact]
    public void A_stage_starts_on_its_own_and_plays_to_its_result_when_the_sound_server_stalls_as_it_starts()
    {
        if (!SoundTests.Require()) return;
        if (SoundServer.OwnServerProcess() is null)
        {
            Assert.True(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")), "CI is set but the sound server is not one whose process the tests may stop");
            return;
        }
        var run = GameRecording.Play("Stage1", frames: 6000, music: 1f, effects: 1f, serverStall: TimeSpan.FromSeconds(8));
        var (from, to) = run.Stall!.Value;
        // The beat went on while nothing was heard: it started a bounded wait after the music did
        // (the window's first frames come a second or two after the stream), not when the server woke.
        Assert.True(StageBeatClock.StartWaitSeconds + 2 < to - from, "the stall is too short to tell waiting from going on");
        Assert.True(run.Beats.Count > 0 && run.Beats[0].Clock < to, $"the beat waited for the stalled server: {run.Describe()}");
        Assert.True(run.Replays.Count == 1 && run.Replays[0].Result.Cleared, $"the stage did not play to its result: {run.Describe()}");
        // And once the server went on, the music was heard again.
        Assert.True(run.Audio.Rms(to + 1, to + 3) > 1e-3, $"no music after the server went on: {run.Describe()}");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void The_music_volume_scales_the_music_heard(float volume)
    {
        if (!SoundTests.Require()) return;
        var full = runs.Get(music: 1f, effects: 0f);
        var scaled = runs.Get(music: volume, effects: 0f);
        double a = MusicLevel(full), b = MusicLevel(scaled);
        Assert.True(a > 0.01, $"the music at full volume is hardly heard: {a}");
        if (volume == 0f) Assert.True(b < Silence / 10, $"music at volume 0 is heard: {b}");
        else Assert.InRange(b / a, volume * 0.9, volume * 1.1);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void The_effects_volume_scales_the_drop_sounds_heard(float volume)
    {
        if (!SoundTests.Require()) return;
        var full = runs.Get(music: 0f, effects: 1f);
        var scaled = runs.Get(music: 0f, effects: volume);
        double a = EffectsLevel(full), b = EffectsLevel(scaled);
        Assert.True(a > 0.01, $"the drop sounds at full volume are hardly heard: {a}");
        if (volume == 0f) Assert.True(b < Silence / 10, $"effects at volume 0 are heard: {b}");
        else Assert.InRange(b / a, volume * 0.9, volume * 1.1);
    }

    [Fact]
    public void Each_judged_drop_is_heard_at_its_judgement()
    {
        if (!SoundTests.Require()) return;
        var run = runs.Get(music: 0f, effects: 1f);
        Assert.True(run.HeardDrops.Count >= 4, $"only {run.HeardDrops.Count} judged drops heard: {run.Describe()}");
        // A drop whose sound starts while another effect still rings may have no start to find in
        // that ring; a drop heard in silence always has one.
        var found = new List<double>();
        var lost = new List<string>();
        int masked = 0;
        foreach (var d in run.HeardDrops)
        {
            // The window ends just past the latest start allowed below, and a start counts however
            // much louder the drop's other sounds grow right after it (the whoosh swells as the
            // chime rings): what is held to the background is the start itself.
            if (run.Audio.OnsetBetween(d.Clock - 0.01, d.Clock + 0.06, ratio: 3, share: 0.02) is { } h) found.Add((h - d.Clock) * 1000);
            else if (run.Audio.Rms(d.Clock - 0.03, d.Clock) > Silence * 10) masked++;
            else lost.Add($"{d.Judgement} at {d.MusicTime:F3}");
        }
        string all = "delays (ms): " + string.Join(", ", found.Select(d => d.ToString("F1"))) + $"; {masked} under another sound";
        Assert.True(lost.Count == 0, "drop sounds not heard: " + string.Join(", ", lost) + "\n" + all);
        Assert.True(masked <= run.HeardDrops.Count / 4, all);
        // Within 30 ms as a rule (the median); none later than a frame and a half more, which a
        // busy machine's scheduling can add. The sound benchmark measures the rest.
        Assert.All(found, d => Assert.True(d is >= -10 and <= 55, all));
        Assert.True(found.Order().ElementAt(found.Count / 2) <= 30, all);
    }

    /// <summary>
    /// The music's level over its first beats, the same stretch of music in every run: measured
    /// from the start heard where one is found, since on a busy machine the sound may come a
    /// frame or two after the moment the report gives, and a window cut short differs by run.
    /// </summary>
    private static double MusicLevel(GameRecording run)
    {
        double start = run.MusicStart, beat = 60.0 / run.Beats[0].Bpm;
        start = run.Audio.OnsetBetween(start - 0.05, start + 0.1) ?? start;
        return run.Audio.Rms(start, start + 6 * beat);
    }

    /// <summary>The level of the first drop sounds, each over its first 150 ms from where it is heard to start.</summary>
    private static double EffectsLevel(GameRecording run)
    {
        var drops = run.HeardDrops.Take(4).ToList();
        Assert.True(drops.Count == 4, $"only {drops.Count} judged drops heard: {run.Describe()}");
        return Math.Sqrt(drops.Average(d =>
        {
            double at = run.Audio.OnsetBetween(d.Clock - 0.01, d.Clock + 0.15, ratio: 3) ?? d.Clock;
            return Math.Pow(run.Audio.Rms(at, at + 0.15), 2);
        }));
    }
}

/// <summary>The recorded game runs, made once each and shared by the tests.</summary>
public sealed class SoundRuns
{
    private readonly Dictionary<(float, float), GameRecording> _runs = new();

    internal GameRecording Get(float music, float effects)
    {
        lock (_runs)
        {
            if (!_runs.TryGetValue((music, effects), out var run))
                _runs[(music, effects)] = run = GameRecording.Play("Stage1", frames: 720, music, effects);
            return run;
        }
    }
}

// Alone, so the other tests' game runs do not load the machine while it is being listened to.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundCollection : ICollectionFixture<SoundRuns>
{
    public const string Name = "Sound recordings";
}
