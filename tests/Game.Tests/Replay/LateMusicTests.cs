using TempoTower.Game.Replay;
using TempoTower.Game.Scenes.Play;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Replay;

/// <summary>
/// A sound output that takes its time to start (a stream filling its first buffer, a server
/// waking up) leaves the music at 0 for a while after it was asked to play. The stage waits for
/// the music, and so must its time: a recording made on such a device plays back, on the silent
/// device the server uses, to the very time it claims.
/// </summary>
public class LateMusicTests
{
    private static readonly TimeSpan Budget = TimeSpan.FromMinutes(1);

    public static TheoryData<double, float> Starts => new()
    {
        { 1.5, 1f / 60f },
        { 0.8, 1f / 144f },
        { 0.3, 1f / 30f },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_stage_whose_music_started_late_plays_back_to_its_time(double delay, float frame)
    {
        LateStartDevice? device = null;
        var replay = ReplayRecording.Record("Stage5", "perfect", ReplayRecording.Steady(frame),
            before: w => w.Audio = device = new LateStartDevice(w.Clock, delay));
        Assert.True(device!.TuneStarted, "the stage's music never played on the late device");

        var playback = ReplayRunner.Play(replay, Budget);

        Assert.Null(playback.Failure);
        Assert.Null(replay.Result.DifferenceFrom(playback.Result!));
        // The playback's own measure of the stage, not only the recorded one it may take: the two
        // differ by the frames alone, never by the wait for the music.
        Assert.InRange(System.Math.Abs(playback.OwnStageSeconds - replay.Result.Time!.Value), 0, 2 * System.Math.Max(frame, ReplayRunner.Step) + 1e-6);
    }

    [Fact]
    public void The_wait_for_the_music_is_no_part_of_the_stage_time()
    {
        const double delay = 1.5;
        var replay = ReplayRecording.Record("Stage5", "perfect", ReplayRecording.Steady(1f / 60f),
            before: w => w.Audio = new LateStartDevice(w.Clock, delay));
        var onTime = ReplayRecording.Record("Stage5", "perfect", ReplayRecording.Steady(1f / 60f));

        // The same play heard from its first beat: the wait before the music counts for nothing.
        Assert.InRange(System.Math.Abs(replay.Result.Time!.Value - onTime.Result.Time!.Value), 0, 2.0 / 60 + 1e-6);
        Assert.Equal(onTime.Result.Seconds, replay.Result.Seconds);
    }

    /// <summary>
    /// The silent device of a machine whose output starts late: a tune's heard position stays 0
    /// for <c>delay</c> real seconds after it was asked to play, then runs with the clock; its tempo
    /// map is kept in heard time, as a live tune's is.
    /// </summary>
    private sealed class LateStartDevice(GameClock clock, double delay) : IAudioDevice
    {
        private readonly Dictionary<AudioSource, (double Start, TempoMap? Map)> _playing = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<AudioSource, double> _pausedAt = new(ReferenceEqualityComparer.Instance);

        public bool TuneStarted { get; private set; }

        public double OutputLatency => 0;

        public void Play(AudioSource source)
        {
            bool tune = source.Clip?.Tune is not null;
            TuneStarted |= tune;
            _playing[source] = (clock.UnscaledTimeAsDouble + (tune ? delay : 0), tune ? new TempoMap(source.Tempo) : null);
            _pausedAt.Remove(source);
        }

        public void Stop(AudioSource source)
        {
            _playing.Remove(source);
            _pausedAt.Remove(source);
        }

        public bool IsPlaying(AudioSource source) => _playing.ContainsKey(source);

        public void Pause(AudioSource source)
        {
            if (_playing.ContainsKey(source)) _pausedAt.TryAdd(source, clock.UnscaledTimeAsDouble);
        }

        public void Resume(AudioSource source)
        {
            if (!_pausedAt.Remove(source, out double at) || !_playing.TryGetValue(source, out var p)) return;
            _playing[source] = p with { Start = p.Start + clock.UnscaledTimeAsDouble - at };
        }

        public double GetTime(AudioSource source)
        {
            if (!_playing.TryGetValue(source, out var p)) return 0;
            double now = _pausedAt.TryGetValue(source, out double at) ? at : clock.UnscaledTimeAsDouble;
            return System.Math.Max(0, now - p.Start);
        }

        public void SetTempo(AudioSource source, double bpm)
        {
            if (_playing.TryGetValue(source, out var p)) p.Map?.Change(GetTime(source), bpm);
        }

        public bool TryGetBeats(AudioSource source, double time, out double beats)
        {
            beats = 0;
            if (!_playing.TryGetValue(source, out var p) || p.Map is null) return false;
            beats = p.Map.BeatsAt(time);
            return true;
        }

        public void Update()
        {
        }

        public void Release(AudioSource source) => Stop(source);
    }
}
