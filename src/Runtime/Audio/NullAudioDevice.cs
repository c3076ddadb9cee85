namespace TempoTower.Runtime;

/// <summary>
/// The device of a machine without sound: nothing is heard, but every play is recorded and
/// playback positions follow the world's real clock, so music-timed play works the same.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly GameClock _clock;
    private readonly Dictionary<AudioSource, double> _startedAt = new();
    private readonly Dictionary<AudioSource, double> _pausedAt = new();
    private readonly List<PlayedSound> _played = new();

    public NullAudioDevice(GameClock clock) => _clock = clock;

    /// <summary>Everything played, in order.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    public void Play(AudioSource source)
    {
        _pausedAt.Remove(source);
        _startedAt[source] = _clock.UnscaledTimeAsDouble;
        _played.Add(new PlayedSound(source.Clip?.Name ?? "", source.Volume, source.Loop, _clock.FrameCount));
    }

    public void Stop(AudioSource source)
    {
        _startedAt.Remove(source);
        _pausedAt.Remove(source);
    }

    public void Pause(AudioSource source)
    {
        if (_startedAt.ContainsKey(source)) _pausedAt.TryAdd(source, _clock.UnscaledTimeAsDouble);
    }

    public void Resume(AudioSource source)
    {
        if (!_pausedAt.Remove(source, out var at) || !_startedAt.TryGetValue(source, out var start)) return;
        // The time held does not count: the position goes on from where it was.
        _startedAt[source] = start + (_clock.UnscaledTimeAsDouble - at);
    }

    private double Now(AudioSource source) => _pausedAt.TryGetValue(source, out var at) ? at : _clock.UnscaledTimeAsDouble;

    public bool IsPlaying(AudioSource source)
    {
        if (!_startedAt.TryGetValue(source, out var start)) return false;
        if (source.Loop || source.Clip is null) return true;
        return Now(source) - start < source.Clip.Length;
    }

    public float GetTime(AudioSource source)
    {
        if (!_startedAt.TryGetValue(source, out var start)) return 0f;
        double t = Now(source) - start;
        float len = source.Clip?.Length ?? 0f;
        if (len > 0f) t = source.Loop ? t % len : System.Math.Min(t, len);
        return (float)t;
    }

    public void Update()
    {
    }

    public void Release(AudioSource source) => Stop(source);
}

/// <summary>One recorded play of the null device.</summary>
public readonly record struct PlayedSound(string ClipName, float Volume, bool Loop, int Frame);
