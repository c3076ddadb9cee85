namespace TempoTower.Runtime;

/// <summary>
/// The device of a machine without sound: nothing is heard, but every play is recorded and
/// playback positions follow the world's real clock (held while paused), and a tune keeps its
/// tempo map, so music-timed play works the same as with sound.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly GameClock _clock;
    // Room for the sources of a busy scene from the start, so that a play does not grow the table.
    private readonly Dictionary<AudioSource, Playing> _playing = new(2 * KeptRecords, ReferenceEqualityComparer.Instance);
    private readonly Queue<PlayedSound> _played = new(PlayLimit);
    // The plays that ended, kept for the next ones: a stage plays a few effects at every drop. It
    // starts with some, so that the first plays of a stage's effects allocate nothing either.
    private readonly Stack<Playing> _ended = new(2 * KeptRecords);
    private const int KeptRecords = 16;

    /// <summary>How many of the newest plays <see cref="Played"/> keeps.</summary>
    public const int PlayLimit = 4096;

    private sealed class Playing
    {
        public double StartedAt;
        public double PausedAt = -1;
        public TempoMap? Map;
    }

    public NullAudioDevice(GameClock clock)
    {
        _clock = clock;
        for (int i = 0; i < KeptRecords; i++) _ended.Push(new Playing());
    }

    /// <summary>The newest plays (at most <see cref="PlayLimit"/>), oldest first.</summary>
    public IReadOnlyCollection<PlayedSound> Played => _played;

    public double OutputLatency => 0;

    public void Play(AudioSource source)
    {
        if (_playing.Remove(source, out var was)) _ended.Push(was);
        var p = _ended.Count > 0 ? _ended.Pop() : new Playing();
        p.StartedAt = _clock.UnscaledTimeAsDouble;
        p.PausedAt = -1;
        p.Map = source.Clip?.Tune is not null ? new TempoMap(source.Tempo) : null;
        _playing[source] = p;
        if (_played.Count == PlayLimit) _played.Dequeue();
        _played.Enqueue(new PlayedSound(source.Clip?.Name ?? "", source.EffectiveVolume, source.Loop, _clock.FrameCount));
    }

    public void Stop(AudioSource source) => End(source);

    private void End(AudioSource source)
    {
        if (!_playing.Remove(source, out var p)) return;
        p.Map = null;
        _ended.Push(p);
    }

    public void Pause(AudioSource source)
    {
        if (_playing.TryGetValue(source, out var p) && p.PausedAt < 0) p.PausedAt = _clock.UnscaledTimeAsDouble;
    }

    public void Resume(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var p) || p.PausedAt < 0) return;
        p.StartedAt += _clock.UnscaledTimeAsDouble - p.PausedAt;
        p.PausedAt = -1;
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var p)) return false;
        if (source.Loop || source.Clip is null || source.Clip.Tune is not null) return true;
        return Elapsed(p) < source.Clip.Length;
    }

    private double Elapsed(Playing p) => (p.PausedAt >= 0 ? p.PausedAt : _clock.UnscaledTimeAsDouble) - p.StartedAt;

    public double GetTime(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var p)) return 0;
        double t = Elapsed(p);
        float len = source.Clip?.Length ?? 0f;
        if (len > 0f) t = source.Loop ? t % len : System.Math.Min(t, len);
        return t;
    }

    public void SetTempo(AudioSource source, double bpm)
    {
        if (_playing.TryGetValue(source, out var p)) p.Map?.Change(Elapsed(p), bpm);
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

    public void Release(AudioSource source) => End(source);
}

/// <summary>One recorded play of the null device.</summary>
public readonly record struct PlayedSound(string ClipName, float Volume, bool Loop, int Frame);
