using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Replay;

/// <summary>
/// The silent device of a machine whose output starts late: a tune's heard position stays 0
/// for <c>delay</c> real seconds after it was asked to play, then runs with the clock; its tempo
/// map is kept in heard time, as a live tune's is.
/// </summary>
internal sealed class LateStartDevice(GameClock clock, double delay) : IAudioDevice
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
