using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Tests.Scenes;

/// <summary>The beat clock alone: a looping clip on the world's null device, tempo changes made the way the play makes them.</summary>
public sealed class StageBeatClockTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Where in a frame the tempo changes: in an update before the clock's, in one after it, or in a late update.</summary>
    public enum ChangeMoment { UpdateBefore, UpdateAfter, LateUpdate }

    private sealed class Stepper : Behaviour
    {
        public ChangeMoment When;
        public Queue<(int Frame, float Wait)> Changes = new();
        public List<(double Music, float Wait)> Made = new();
        public StageBeatClock? Clock;

        protected override void Update()
        {
            if (When != ChangeMoment.LateUpdate) Apply();
        }

        protected override void LateUpdate()
        {
            if (When == ChangeMoment.LateUpdate) Apply();
        }

        private void Apply()
        {
            if (Changes.Count == 0 || Changes.Peek().Frame != Time.FrameCount) return;
            var (_, wait) = Changes.Dequeue();
            FsmVariables.GlobalVariables.GetFsmFloat(GameVariables.WaitTimeForBpm).Value = wait;
            // The moment of the change is this frame's music time, as the device reports it.
            Made.Add((World.Current.Audio.GetTime(Clock!.Music!), wait));
        }
    }

    private sealed record Rig(World World, StageBeatClock Clock, AudioSource Music, Stepper Stepper) : IDisposable
    {
        public void Dispose() => World.Dispose();
    }

    private static Rig Build(ChangeMoment when, float startWait = 0.5f, float clipSeconds = 1000f)
    {
        var world = World.CreateCurrent();
        world.Clock.FixedStep = Dt;
        world.Fsm.Globals.DeclareFloat(GameVariables.WaitTimeForBpm, startWait);
        GameObject? early = when == ChangeMoment.UpdateBefore ? new GameObject("Early") : null;
        var bgm = new GameObject("BGM");
        var music = bgm.AddComponent<AudioSource>();
        music.Clip = new AudioClip("tune", clipSeconds);
        music.Loop = true;
        var flow = new GameObject("Flow");
        var clock = flow.AddComponent<StageBeatClock>();
        clock.Music = music;
        var stepper = (early ?? flow).AddComponent<Stepper>();
        stepper.When = when;
        stepper.Clock = clock;
        music.Play();
        return new Rig(world, clock, music, stepper);
    }

    /// <summary>The beat the music has at a music time, counted exactly through the changes made.</summary>
    private static double IdealBeats(double music, float startWait, IReadOnlyList<(double Music, float Wait)> changes)
    {
        double beats = 0, from = 0;
        float wait = startWait;
        foreach (var (at, next) in changes)
        {
            beats += (at - from) / wait;
            from = at;
            wait = next;
        }
        return beats + (music - from) / wait;
    }

    [Theory]
    [InlineData(ChangeMoment.UpdateBefore)]
    [InlineData(ChangeMoment.UpdateAfter)]
    [InlineData(ChangeMoment.LateUpdate)]
    public void A_tempo_change_counts_the_time_before_it_at_the_old_tempo_and_after_it_at_the_new(ChangeMoment when)
    {
        using var rig = Build(when);
        float wait = 0.5f;
        for (int i = 1; i <= 19; i++)
        {
            float bpm = 120f + 6f * i;
            rig.Stepper.Changes.Enqueue((30 + 40 * i, 60f / bpm));
        }
        for (int f = 0; f < 1000; f++) rig.World.Step(Dt);
        Assert.Equal(19, rig.Stepper.Made.Count);
        double ideal = IdealBeats(rig.Clock.MusicTime, wait, rig.Stepper.Made);
        // A frame lost at a change is 16.7 ms; the beat must stay within a tenth of a millisecond.
        double offMs = (rig.Clock.Beats - ideal) * rig.Clock.BeatSeconds * 1000;
        Assert.InRange(offMs, -0.1, 0.1);
    }

    /// <summary>A device that reports its position in buffer steps, always at or behind what is heard.</summary>
    private sealed class SteppedDevice(double period, double lateBy)
    {
        public double Started = double.NaN;
        public double Read(double real)
        {
            if (double.IsNaN(Started)) Started = real;
            double heard = real - Started;
            return System.Math.Max(0, System.Math.Floor((heard - lateBy) / period) * period);
        }
    }

    [Theory]
    // A buffer a little longer than a frame: no movement in one frame of about eight, then 19 ms at once.
    [InlineData(0.019, 0.0, 1.0 / 60)]
    [InlineData(0.01, 0.0, 1.0 / 60)]
    [InlineData(0.04, 0.0, 1.0 / 144)]
    [InlineData(0.019, 0.0, 1.0 / 30)]
    public void The_clock_runs_smoothly_through_a_stepping_device_and_never_backwards(double period, double lateBy, double frame)
    {
        using var rig = Build(ChangeMoment.UpdateAfter);
        rig.World.Clock.FixedStep = (float)frame;
        var device = new SteppedDevice(period, lateBy);
        rig.Clock.DevicePosition = () => device.Read(rig.World.Clock.UnscaledTimeAsDouble);
        var errors = new List<double>();
        double last = -1;
        for (int f = 0; f < (int)(20 / frame); f++)
        {
            rig.World.Step((float)frame);
            double t = rig.Clock.MusicTime;
            if (last > 0)
            {
                double step = t - last;
                Assert.InRange(step, frame * (1 - StageBeatClock.CatchUpRate) - 1e-6, frame * (1 + StageBeatClock.CatchUpRate) + 1e-6);
            }
            last = t;
            double heard = rig.World.Clock.UnscaledTimeAsDouble - device.Started;
            if (f * frame > 3) errors.Add(t - heard);
        }
        // A steady distance is the device's own lag, like its latency; what must be small is the wobble around it.
        var sorted = errors.OrderBy(e => e).ToList();
        double median = sorted[sorted.Count / 2];
        Assert.InRange(median, -period - lateBy, 0.001);
        var wobble = errors.Select(e => System.Math.Abs(e - median)).OrderBy(e => e).ToList();
        double p99 = wobble[(int)(wobble.Count * 0.99)];
        Assert.True(p99 < 0.002, $"p99 wobble around what is heard: {p99 * 1000:F2} ms");
    }

    [Fact]
    public void A_device_that_jumps_ahead_is_followed_at_once_and_one_that_falls_far_behind_is_waited_for_smoothly()
    {
        using var rig = Build(ChangeMoment.UpdateAfter);
        double offset = 0;
        rig.Clock.DevicePosition = () => rig.World.Clock.UnscaledTimeAsDouble + offset;
        for (int f = 0; f < 60; f++) rig.World.Step(Dt);
        double before = rig.Clock.MusicTime;
        // The game stalled while the music played on.
        offset = 0.5;
        rig.World.Step(Dt);
        Assert.Equal(before + Dt + 0.5, rig.Clock.MusicTime, 4);
        // The device went back a whole second: the clock slows down rather than running backwards.
        offset = -0.5;
        double held = rig.Clock.MusicTime;
        for (int f = 0; f < 30; f++)
        {
            rig.World.Step(Dt);
            Assert.InRange(rig.Clock.MusicTime - held, Dt * (1 - StageBeatClock.CatchUpRate) - 1e-6, Dt);
            held = rig.Clock.MusicTime;
        }
    }

    [Theory]
    // Slow to start, within the wait: the beat stands until the music is heard, then follows it.
    [InlineData(1.5)]
    // Heard only after the wait: the beat went on by itself and rejoins the music gently.
    [InlineData(3.0)]
    // Never heard (an output that stalled at its start, a position never reported).
    [InlineData(double.PositiveInfinity)]
    public void A_device_silent_at_the_start_holds_the_beat_for_a_bounded_wait_and_is_rejoined_without_a_jump(double heardFrom)
    {
        using var rig = Build(ChangeMoment.UpdateAfter);
        rig.Clock.DevicePosition = () => System.Math.Max(0, rig.World.Clock.UnscaledTimeAsDouble - heardFrom);
        double started = double.NaN, last = 0;
        for (int f = 0; f < 40 * 60; f++)
        {
            rig.World.Step(Dt);
            double now = rig.World.Clock.UnscaledTimeAsDouble, t = rig.Clock.MusicTime;
            if (rig.Clock.Running && double.IsNaN(started)) started = now;
            if (!rig.Clock.Running) Assert.Equal(0, rig.Clock.Beats);
            // Never backwards, never faster than the bounded rate once running (the first movement of a late device aside).
            else if (f > 0 && last > 0) Assert.InRange(t - last, Dt * (1 - StageBeatClock.CatchUpRate) - 1e-9, Dt * (1 + StageBeatClock.CatchUpRate) + 1e-9);
            last = t;
        }
        double wait = System.Math.Min(heardFrom, StageBeatClock.StartWaitSeconds);
        Assert.InRange(started, wait, wait + 2 * Dt);
        Assert.Equal(heardFrom > StageBeatClock.StartWaitSeconds, rig.Clock.StartedWithoutDevice);
        double heard = rig.World.Clock.UnscaledTimeAsDouble - heardFrom;
        if (double.IsInfinity(heardFrom))
            // On its own the beat runs with the real clock from the moment it started.
            Assert.Equal(rig.World.Clock.UnscaledTimeAsDouble - started, rig.Clock.MusicTime, 6);
        else
            // A second behind at the bounded rate is made up in 20 s: the clock is with the music again.
            Assert.InRange(rig.Clock.MusicTime - heard, -0.002, 0.002);
        Assert.Equal(rig.Clock.MusicTime / 0.5, rig.Clock.Beats, 6);
    }

    [Fact]
    public void A_paused_clock_stands_still_and_goes_on_from_where_it_stood()
    {
        using var rig = Build(ChangeMoment.UpdateAfter);
        double paused = 0;
        // A device that is held while the game is paused, as the music is.
        rig.Clock.DevicePosition = () => rig.World.Clock.UnscaledTimeAsDouble - paused;
        for (int f = 0; f < 60; f++) rig.World.Step(Dt);
        rig.Clock.Pause();
        double beats = rig.Clock.Beats, music = rig.Clock.MusicTime;
        for (int f = 0; f < 90; f++)
        {
            rig.World.Step(Dt);
            paused += Dt;
        }
        Assert.True(rig.Clock.IsPaused);
        Assert.Equal(beats, rig.Clock.Beats);
        rig.Clock.Resume();
        for (int f = 0; f < 30; f++) rig.World.Step(Dt);
        Assert.Equal(music + 30 * Dt, rig.Clock.MusicTime, 4);
        Assert.Equal(beats + 30 * Dt / 0.5, rig.Clock.Beats, 3);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-0.04)]
    [InlineData(0.025)]
    public void The_beat_of_an_input_is_taken_at_its_frame_with_the_calibration_applied(double offset)
    {
        using var rig = Build(ChangeMoment.UpdateAfter);
        rig.Clock.InputOffset = offset;
        for (int f = 0; f < 100; f++) rig.World.Step(Dt);
        double expected = (rig.Clock.MusicTime + offset) / 0.5;
        Assert.Equal(expected, rig.Clock.InputBeats(), 9);
    }
}
