namespace TempoTower.Testing.Sound;

/// <summary>
/// A stereo recording placed on the machine's monotonic clock, and the few measurements the
/// sound tests and the sound benchmark make of it: loudness over a span and where a sound starts.
/// </summary>
internal sealed class Recording(float[] stereo, double startClock, double secondsPerFrame = 1.0 / Recording.SampleRate)
{
    public const int SampleRate = 44100;

    /// <summary>Milliseconds in one step of the onset search.</summary>
    private const int HopSamples = SampleRate / 1000;

    public float[] Stereo { get; } = stereo;

    /// <summary>The monotonic clock (seconds) at which the first frame was played.</summary>
    public double StartClock { get; } = startClock;

    public int Frames => Stereo.Length / 2;

    /// <summary>Seconds of the machine's clock between two frames: the sound card's true rate.</summary>
    public double SecondsPerFrame { get; } = secondsPerFrame;

    public double EndClock => ClockAt(Frames);

    public int FrameAt(double clock) => (int)Math.Round((clock - StartClock) / SecondsPerFrame);

    public double ClockAt(int frame) => StartClock + frame * SecondsPerFrame;

    /// <summary>Root mean square of both channels between two clock times (clipped to the recording).</summary>
    public double Rms(double fromClock, double toClock)
    {
        int a = Math.Clamp(FrameAt(fromClock), 0, Frames), b = Math.Clamp(FrameAt(toClock), 0, Frames);
        if (b <= a) return 0;
        double sum = 0;
        for (int i = 2 * a; i < 2 * b; i++) sum += Stereo[i] * (double)Stereo[i];
        return Math.Sqrt(sum / (2 * (b - a)));
    }

    /// <summary>Energy of one millisecond starting at a frame.</summary>
    private double HopEnergy(int frame)
    {
        double sum = 0;
        int end = Math.Min(Frames, frame + HopSamples);
        for (int f = Math.Max(0, frame); f < end; f++)
        {
            double m = Stereo[2 * f] + (double)Stereo[2 * f + 1];
            sum += m * m;
        }
        return sum / HopSamples;
    }

    /// <summary>
    /// Where a sound starts between two clock times: the first millisecond whose energy rises
    /// well above the 20 ms before it and stays there, to at least a quarter of the loudest millisecond there (and
    /// above a floor, so silence is never an onset), refined to the first sample of it that
    /// stands out. Null when nothing starts there.
    /// </summary>
    public double? OnsetBetween(double fromClock, double toClock, double ratio = 6, double floor = 1e-6, double share = 0.25)
    {
        int from = Math.Max(FrameAt(fromClock), 20 * HopSamples), to = Math.Min(FrameAt(toClock), Frames - HopSamples);
        double loudest = 0;
        for (int f = from; f < to; f += HopSamples / 4) loudest = Math.Max(loudest, HopEnergy(f));
        for (int f = from; f < to; f += HopSamples / 4)
        {
            double e = HopEnergy(f);
            if (e < floor || e < loudest * share) continue;
            double before = 0;
            for (int k = 4; k <= 20; k++) before += HopEnergy(f - k * HopSamples);
            before /= 17;
            if (e < ratio * before + floor) continue;
            // A start lasts: the next milliseconds stay up too, where a low note's wave only peaks.
            if (HopEnergy(f + 2 * HopSamples) < ratio * before || HopEnergy(f + 4 * HopSamples) < ratio * before) continue;
            // The first sample of this millisecond that is louder than the background was.
            double level = Math.Sqrt(Math.Max(before, floor)) * 2;
            for (int s = Math.Max(0, f - HopSamples); s < f + HopSamples; s++)
                if (Math.Abs(Stereo[2 * s] + (double)Stereo[2 * s + 1]) > level) return ClockAt(s);
            return ClockAt(f);
        }
        return null;
    }

    /// <summary>The longest stretch (seconds) between two clock times in which every 10 ms is below a level.</summary>
    public double LongestQuiet(double fromClock, double toClock, double level)
    {
        int hop = SampleRate / 100;
        double longest = 0, run = 0;
        for (int f = Math.Max(0, FrameAt(fromClock)); f + hop <= Math.Min(Frames, FrameAt(toClock)); f += hop)
        {
            double rms = Rms(ClockAt(f), ClockAt(f + hop));
            run = rms < level ? run + hop / (double)SampleRate : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }
}
