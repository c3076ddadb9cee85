using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace TempoTower.Desktop.Hosting;

/// <summary>
/// Holds the window to its frame rate when the swap does not: each frame ends on a fixed grid of
/// deadlines, one period apart. The wait sleeps until a short margin before the deadline, then
/// spins on the high-resolution clock for the rest, because a sleep on a busy machine wakes late
/// by a millisecond or more and a frame that wakes late is a frame shown late; while sleeps wake
/// later than the margin, the margin grows to match (up to 6 ms). The spin keeps the core: a
/// yield hands it to whatever thread is waiting, which on a busy machine keeps it for a slice of
/// a few milliseconds, and the frame ends that much late (measured under load 25-60: frames 2 ms
/// or more late fell from 4-8% to 1-3%, for about a millisecond more of the game thread's CPU a
/// frame).
/// A frame that ran past its deadline is not waited for, and the next one keeps the grid, so the
/// rate holds on average; after a stall of more than a period the grid starts again from now
/// rather than racing to catch up. Where the swap blocks until the display's refresh (vsync) the
/// display paces the frames and the pacer stands aside, unless frames then come much faster
/// than the period: that display does not pace after all, and the pacer takes over.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>The part of the wait spun rather than slept at least: more than a loaded machine's usual sleep overshoot.</summary>
    public const double SpinSeconds = 0.002;

    /// <summary>The most of the wait ever spun, however late sleeps have woken.</summary>
    public const double MaxSpinSeconds = 0.006;

    /// <summary>Pause instructions between two reads of the clock while spinning: well under a microsecond.</summary>
    private const int SpinIterations = 20;

    /// <summary>Frames that come this much faster than the period, on average, are not paced by the display.</summary>
    public const double UnpacedShare = 0.75;

    private const int FramesToJudge = 30;

    private readonly long _period;
    private readonly long _minSpin, _maxSpin;
    private long _spin, _lateWake;
    private readonly Func<long> _now;
    private readonly Action<TimeSpan> _sleep;
    private readonly Action _spinTurn;
    private readonly double _frequency;
    private long _deadline = -1;
    private long _lastEnd = -1;
    private double _intervalMean;
    private int _judged;

    /// <param name="frameSeconds">The period: 1/60 for 60 frames a second.</param>
    /// <param name="displayPaces">True when the swap was seen to wait for the display's refresh.</param>
    /// <param name="now">The clock in ticks of <paramref name="frequency"/> a second; the stopwatch when null.</param>
    /// <param name="sleep">Sleeps about so long; Thread.Sleep when null.</param>
    /// <param name="spin">One turn of the spin; a short busy wait (Thread.SpinWait) when null.</param>
    /// <param name="frequency">Ticks a second of <paramref name="now"/>.</param>
    public FramePacer(double frameSeconds, bool displayPaces = false, Func<long>? now = null, Action<TimeSpan>? sleep = null, Action? spin = null, long? frequency = null)
    {
        if (!(frameSeconds > 0) || double.IsInfinity(frameSeconds)) throw new ArgumentOutOfRangeException(nameof(frameSeconds), "a period above 0");
        _frequency = frequency ?? Stopwatch.Frequency;
        _now = now ?? Stopwatch.GetTimestamp;
        _sleep = sleep ?? Thread.Sleep;
        _spinTurn = spin ?? (() => Thread.SpinWait(SpinIterations));
        _period = (long)System.Math.Round(frameSeconds * _frequency);
        _spin = _minSpin = (long)(SpinSeconds * _frequency);
        _maxSpin = (long)(MaxSpinSeconds * _frequency);
        FrameSeconds = frameSeconds;
        DisplayPaces = displayPaces;
    }

    public double FrameSeconds { get; }

    /// <summary>True while the display's refresh paces the frames and the pacer leaves the waiting to the swap.</summary>
    public bool DisplayPaces { get; private set; }

    /// <summary>
    /// Ends a frame after its swap: waits for the frame's deadline and returns the seconds waited
    /// (0 for a late frame, or while the display paces).
    /// </summary>
    // Compiled optimised from the start: its spin would otherwise be recompiled in the middle of a
    // wait (on-stack replacement, on the game's thread) and make that frame late.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public double Wait()
    {
        long now = _now();
        if (DisplayPaces)
        {
            JudgeTheDisplay(now);
            if (DisplayPaces) return 0;
        }
        if (_deadline < 0)
        {
            // The first frame paced: the grid starts from here.
            _deadline = now + _period;
            return 0;
        }
        long start = now;
        if (now < _deadline)
        {
            long sleepUntil = _deadline - _spin;
            if (now < sleepUntil)
            {
                _sleep(TimeSpan.FromSeconds((sleepUntil - now) / _frequency));
                Woke(_now() - sleepUntil);
            }
            while ((now = _now()) < _deadline) _spinTurn();
        }
        // A stall of more than a period starts the grid again instead of rushing frames to catch up.
        _deadline = now - _deadline >= _period ? now + _period : _deadline + _period;
        return (now - start) / _frequency;
    }

    /// <summary>
    /// Spins longer while sleeps wake late: the latest wake-up of the last second or so, plus a
    /// little, between <see cref="SpinSeconds"/> and <see cref="MaxSpinSeconds"/>.
    /// </summary>
    private void Woke(long late)
    {
        _lateWake = System.Math.Max(late, _lateWake - _lateWake / 60);
        _spin = System.Math.Clamp(_lateWake + _minSpin / 4, _minSpin, _maxSpin);
    }

    private void JudgeTheDisplay(long now)
    {
        if (_lastEnd >= 0)
        {
            double interval = (now - _lastEnd) / (double)_period;
            _intervalMean = _judged == 0 ? interval : _intervalMean + 0.1 * (interval - _intervalMean);
            _judged++;
        }
        _lastEnd = now;
        if (_judged >= FramesToJudge && _intervalMean < UnpacedShare) DisplayPaces = false;
    }
}
