namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// One calibration: a count-in, then eight beats; each tap is paired with the beat it is
/// nearest (within half a beat, one tap per beat, the first wins) and its distance from it
/// kept. The median of the distances is the player's offset: a median, so one stray tap
/// cannot move it.
/// </summary>
public sealed class CalibrationRun
{
    public const int CountIn = 4;
    public const int Beats = 8;

    /// <summary>Fewer taps than this give no offset: too few to trust.</summary>
    public const int FewestTaps = 5;

    private readonly double?[] _offsets = new double?[Beats];

    public CalibrationRun(double beatSeconds)
    {
        if (!(beatSeconds > 0) || !double.IsFinite(beatSeconds)) throw new ArgumentOutOfRangeException(nameof(beatSeconds), beatSeconds, "a beat lasts a positive number of seconds");
        BeatSeconds = beatSeconds;
    }

    public double BeatSeconds { get; }

    /// <summary>The time of counted beat <paramref name="i"/> (0 to 7); the count-in's beats come before the first.</summary>
    public double BeatTime(int i) => (CountIn + i) * BeatSeconds;

    /// <summary>Once this time has passed no tap can count any more.</summary>
    public double EndTime => BeatTime(Beats - 1) + BeatSeconds / 2;

    public bool IsOver(double time) => time >= EndTime;

    public int Taps => _offsets.Count(o => o is not null);

    /// <summary>A tap at a time on the same clock as the beats; true when it counted.</summary>
    public bool Tap(double time)
    {
        if (!double.IsFinite(time)) return false;
        int i = (int)Math.Round(time / BeatSeconds) - CountIn;
        if (i < 0 || i >= Beats || _offsets[i] is not null) return false;
        double offset = time - BeatTime(i);
        if (Math.Abs(offset) >= BeatSeconds / 2) return false;
        _offsets[i] = offset;
        return true;
    }

    /// <summary>The median distance of the taps from their beats in whole milliseconds (late is positive); null with too few taps.</summary>
    public int? MedianMs()
    {
        var taken = _offsets.Where(o => o is not null).Select(o => o!.Value).Order().ToList();
        if (taken.Count < FewestTaps) return null;
        double median = taken.Count % 2 == 1 ? taken[taken.Count / 2] : (taken[taken.Count / 2 - 1] + taken[taken.Count / 2]) / 2;
        return (int)Math.Round(median * 1000);
    }
}
