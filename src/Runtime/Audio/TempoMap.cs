namespace TempoTower.Runtime;

/// <summary>
/// Where the beats of a piece of music fall: a list of tempo segments, each starting at a
/// music time with the beat count reached there. A change starts a new segment at the beat
/// count the old tempo had reached, so beats never jump; only their spacing changes. Music
/// and the beat that the game shows both read this one map, so they cannot disagree.
/// Not thread-safe: the owner locks it when the audio thread and the game share it.
/// </summary>
public sealed class TempoMap
{
    // Room for a long stage's changes (one every few villagers), so a change in play adds no storage.
    private readonly List<Segment> _segments = new(64);

    /// <summary>One stretch of steady tempo.</summary>
    public readonly record struct Segment(double Time, double Beats, double SecondsPerBeat)
    {
        public double Bpm => 60.0 / SecondsPerBeat;
    }

    public TempoMap(double bpm) => _segments.Add(new Segment(0, 0, SecondsPerBeatOf(bpm)));

    public IReadOnlyList<Segment> Segments => _segments;

    /// <summary>The tempo of the last segment: the one music being made now plays at.</summary>
    public double Bpm => _segments[^1].Bpm;

    /// <summary>
    /// The tempo becomes <paramref name="bpm"/> from music time <paramref name="time"/> on.
    /// A time before the last change is moved up to it: what was played cannot be re-timed.
    /// </summary>
    public void Change(double time, double bpm)
    {
        double spb = SecondsPerBeatOf(bpm);
        var last = _segments[^1];
        if (time <= last.Time)
        {
            _segments[^1] = last with { SecondsPerBeat = spb };
            return;
        }
        if (spb == last.SecondsPerBeat) return;
        _segments.Add(new Segment(time, BeatsAt(time), spb));
    }

    /// <summary>Beats (fractional) at a music time; before the start the first tempo extends back.</summary>
    public double BeatsAt(double time)
    {
        var s = _segments[IndexAtTime(time)];
        return s.Beats + (time - s.Time) / s.SecondsPerBeat;
    }

    /// <summary>The music time at which a beat count is reached.</summary>
    public double TimeAt(double beats)
    {
        int i = _segments.Count - 1;
        while (i > 0 && _segments[i].Beats > beats) i--;
        var s = _segments[i];
        return s.Time + (beats - s.Beats) * s.SecondsPerBeat;
    }

    /// <summary>The segment in force at a music time.</summary>
    public Segment SegmentAt(double time) => _segments[IndexAtTime(time)];

    private int IndexAtTime(double time)
    {
        // Readers ask about the present, which is nearly always the last segment.
        int i = _segments.Count - 1;
        while (i > 0 && _segments[i].Time > time) i--;
        return i;
    }

    private static double SecondsPerBeatOf(double bpm)
    {
        if (!double.IsFinite(bpm) || bpm <= 0) throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "a tempo is a positive number of beats per minute");
        return 60.0 / bpm;
    }
}
