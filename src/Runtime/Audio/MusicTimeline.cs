using System.Diagnostics;

namespace TempoTower.Runtime;

/// <summary>
/// What a run's beat and judgements did against the music, for the run report and the sound
/// benchmark: each beat the shown beat reached and each judged drop, with the music time heard
/// then and the machine's monotonic clock (seconds of <see cref="Stopwatch"/>, the clock a
/// recording of the output is stamped with). Bounded, so a long session cannot grow it without end.
/// </summary>
public sealed class MusicTimeline
{
    public const int MaxEntries = 100_000;

    // Room for a long stage from the start, so recording a beat or a drop in play does not grow them.
    private readonly List<BeatMark> _beats = new(4096);
    private readonly List<DropMark> _drops = new(1024);

    public IReadOnlyList<BeatMark> Beats => _beats;
    public IReadOnlyList<DropMark> Drops => _drops;

    /// <summary>The monotonic clock at the start of this frame's step: the moment the frame's beat stands for.</summary>
    public double FrameClock { get; internal set; } = double.NaN;

    /// <summary>The monotonic clock now, in seconds.</summary>
    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public void AddBeat(BeatMark mark)
    {
        if (_beats.Count < MaxEntries) _beats.Add(mark);
    }

    public void AddDrop(DropMark mark)
    {
        if (_drops.Count < MaxEntries) _drops.Add(mark);
    }

    public void Clear()
    {
        _beats.Clear();
        _drops.Clear();
    }
}

/// <summary>The shown beat reached whole beat <paramref name="Beat"/> at music time <paramref name="MusicTime"/>, clock <paramref name="Clock"/>, at <paramref name="Bpm"/>.</summary>
public readonly record struct BeatMark(long Beat, double MusicTime, double Clock, double Bpm);

/// <summary>A drop judged <paramref name="Judgement"/> at music time <paramref name="MusicTime"/>, clock <paramref name="Clock"/>.</summary>
public readonly record struct DropMark(string Judgement, double MusicTime, double Clock);
