using TempoTower.Desktop.Hosting;

namespace TempoTower.Desktop.Tests;

/// <summary>
/// The 60 fps pacer on a made-up clock of microseconds: sleeps that wake late, frames that run
/// long, a stall, and a swap that blocks for the display's refresh.
/// </summary>
public sealed class FramePacerTests
{
    private const double Period = 1.0 / 60;
    private const long PeriodTicks = 16_667;

    /// <summary>A clock that moves only when the code under test sleeps or spins, or a frame works.</summary>
    private sealed class FakeTime
    {
        public long Now;
        public long SleepOvershoot;
        public int Sleeps, Spins;
        public FramePacer Pacer(bool displayPaces = false) => new(Period, displayPaces, () => Now, d =>
        {
            Sleeps++;
            Now += (long)(d.TotalSeconds * 1_000_000) + SleepOvershoot;
        }, () =>
        {
            Spins++;
            Now += 20;
        }, frequency: 1_000_000);
    }

    /// <summary>Runs frames of the given work (µs) through the pacer; returns each frame's end.</summary>
    private static List<long> Run(FakeTime time, FramePacer pacer, IEnumerable<long> work, long swap = 200)
    {
        var ends = new List<long>();
        foreach (var w in work)
        {
            time.Now += w + swap;
            pacer.Wait();
            ends.Add(time.Now);
        }
        return ends;
    }

    [Theory]
    [InlineData(2_000, 0)]
    [InlineData(2_000, 1_500)]
    [InlineData(12_000, 1_800)]
    [InlineData(16_000, 0)]
    public void Frames_end_a_period_apart_whatever_the_work_and_however_late_sleep_wakes(long work, long overshoot)
    {
        var time = new FakeTime { SleepOvershoot = overshoot };
        var pacer = time.Pacer();
        var ends = Run(time, pacer, Enumerable.Repeat(work, 121));
        // The first frame starts the grid; every later one ends on it, within one turn of the spin.
        for (int i = 1; i < ends.Count; i++)
            Assert.InRange(ends[i] - ends[0] - i * PeriodTicks, 0, 20);
        Assert.True(time.Sleeps > 0 || work > PeriodTicks - 2_500, "the wait was spun whole instead of slept");
    }

    [Fact]
    public void Sleeps_that_wake_later_than_the_margin_make_it_grow_and_frames_come_back_to_the_grid()
    {
        // Sleeps on a loaded machine: 4.5 ms late, more than the 2 ms first spun.
        var time = new FakeTime { SleepOvershoot = 4_500 };
        var pacer = time.Pacer();
        var ends = Run(time, pacer, Enumerable.Repeat(2_000L, 121));
        int late = Enumerable.Range(1, 120).Count(i => ends[i] - ends[0] - i * PeriodTicks > 20);
        Assert.InRange(late, 1, 2);
        for (int i = 10; i < ends.Count; i++) Assert.InRange(ends[i] - ends[0] - i * PeriodTicks, 0, 20);
    }

    [Fact]
    public void A_late_frame_is_not_waited_for_and_the_next_one_keeps_the_grid()
    {
        var time = new FakeTime();
        var pacer = time.Pacer();
        var ends = Run(time, pacer, [2_000, 2_000, 20_000, 2_000, 2_000]);
        Assert.Equal(ends[1] + 20_000 + 200, ends[2]);
        // Back on the grid at once: the frame after the late one is shorter.
        Assert.InRange(ends[3] - ends[0] - 3 * PeriodTicks, 0, 20);
        Assert.InRange(ends[4] - ends[0] - 4 * PeriodTicks, 0, 20);
    }

    [Fact]
    public void After_a_stall_the_grid_starts_again_rather_than_rushing_frames()
    {
        var time = new FakeTime();
        var pacer = time.Pacer();
        var ends = Run(time, pacer, [2_000, 2_000, 80_000, 2_000, 2_000]);
        Assert.InRange(ends[3] - ends[2], PeriodTicks, PeriodTicks + 20);
        Assert.InRange(ends[4] - ends[3], PeriodTicks - 20, PeriodTicks + 20);
    }

    [Fact]
    public void Where_the_swap_waits_for_the_refresh_the_pacer_stands_aside()
    {
        var time = new FakeTime();
        var pacer = time.Pacer(displayPaces: true);
        // The display's refresh holds every swap until the frame's turn.
        var ends = Run(time, pacer, Enumerable.Repeat(3_000L, 120), swap: 13_667);
        Assert.True(pacer.DisplayPaces);
        Assert.Equal((0, 0), (time.Spins, time.Sleeps));
        Assert.Equal(16_667, ends[^1] - ends[^2]);
    }

    [Fact]
    public void A_display_thought_to_pace_that_lets_frames_run_fast_is_paced_after_all()
    {
        var time = new FakeTime();
        var pacer = time.Pacer(displayPaces: true);
        var ends = Run(time, pacer, Enumerable.Repeat(5_000L, 120));
        Assert.False(pacer.DisplayPaces);
        // Half a second of fast frames to judge the display by, then the period.
        Assert.Equal(5_200, ends[1] - ends[0]);
        for (int i = 60; i < ends.Count; i++) Assert.InRange(ends[i] - ends[i - 1], 16_647, 16_687);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_period_that_is_not_a_positive_time_is_refused(double seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new FramePacer(seconds));
}
