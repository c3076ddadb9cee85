/*
 * Tests the worker that runs jobs away from the calling thread: their order, failures, repeated
 * hand-overs, allocation and current world. Step and WorldProbe are small jobs that record what
 * happened while they ran. A test hands them to OffFrameWorker.Run, waits on the job with a time
 * limit, and only then reads what it recorded.
 */
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Util;

public sealed class OffFrameWorkerTests
{
    /// <summary>Writes down where and in what order it ran; can be held at its start, or made to fail.</summary>
    private sealed class Step(List<(string Name, int Thread)> log, string name) : OffFrameJob
    {
        /// <summary>
        /// The wait on this event is limited to ten seconds, so a test that fails before setting it
        /// cannot block the worker for good.
        /// </summary>
        public ManualResetEventSlim? Hold;
        public bool Fail;
        public int Runs;

        protected override void Execute()
        {
            Hold?.Wait(TimeSpan.FromSeconds(10));
            lock (log) log.Add((name, Environment.CurrentManagedThreadId));
            // Counted before the throw, so a failing run counts as well.
            Runs++;
            if (Fail) throw new InvalidOperationException(name + " failed");
        }
    }

    [Fact]
    public void Jobs_run_off_the_calling_thread_in_the_order_they_were_handed_over_and_a_failure_stops_none()
    {
        var log = new List<(string Name, int Thread)>();
        var hold = new ManualResetEventSlim(false);
        var jobs = new[] { new Step(log, "a") { Hold = hold }, new Step(log, "b") { Fail = true }, new Step(log, "c") };
        foreach (var job in jobs) OffFrameWorker.Run(job);
        // Held at its start: none has run, and the caller was not kept waiting.
        Assert.All(jobs, j => Assert.False(j.IsDone));
        // Only "a" waits for this event; "b" and "c" were held up behind it because jobs run one
        // after another.
        hold.Set();
        // Wait returns true for the failed job too; its exception is kept in Error and is not
        // thrown at the waiting caller.
        Assert.All(jobs, j => Assert.True(j.Wait(TimeSpan.FromSeconds(10))));

        Assert.Equal(["a", "b", "c"], log.Select(l => l.Name));
        Assert.DoesNotContain(log, l => l.Thread == Environment.CurrentManagedThreadId);
        Assert.Equal("b failed", Assert.IsType<InvalidOperationException>(jobs[1].Error).Message);
        Assert.Null(jobs[2].Error);
    }

    [Fact]
    public async Task A_job_handed_over_again_before_it_ran_runs_twice()
    {
        var log = new List<(string Name, int Thread)>();
        var hold = new ManualResetEventSlim(false);
        var job = new Step(log, "again") { Hold = hold };
        OffFrameWorker.Run(job);
        // The second hand-over runs on another thread because it may have to wait for the first
        // run, which this test still holds back.
        var second = Task.Run(() => OffFrameWorker.Run(job));
        // Gives the second hand-over time to arrive while the first run is still held.
        await Task.Delay(50);
        hold.Set();
        // The second hand-over must be complete before waiting on the job, or Wait could return
        // after the first run alone.
        await second.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(job.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(2, job.Runs);
    }

    [Fact]
    public void Handing_a_job_over_allocates_nothing()
    {
        var job = new Step([], "quiet");
        // Warm-up rounds, so that one-time allocations on first use are not counted in the
        // measurement.
        for (int i = 0; i < 3; i++)
        {
            OffFrameWorker.Run(job);
            Assert.True(job.Wait(TimeSpan.FromSeconds(10)));
        }
        // This counter covers the calling thread alone, so what the job allocates on the worker
        // does not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        OffFrameWorker.Run(job);
        long handed = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(job.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, handed);
    }

    /// <summary>Reports the world current on the thread it runs on.</summary>
    private sealed class WorldProbe : OffFrameJob
    {
        public World? Seen;
        /// <summary>
        /// RunsFor tells the worker which world to make current while the job executes.
        /// </summary>
        public void For(World world) => RunsFor = world;
        protected override void Execute() => Seen = World.CurrentOrNull;
    }

    [Fact]
    public void A_job_runs_with_the_world_it_works_for_current()
    {
        // CreateCurrent replaces the current world, so the earlier one is remembered and put back
        // even if an assertion fails.
        var previous = World.CurrentOrNull;
        using var world = World.CreateCurrent();
        try
        {
            var job = new WorldProbe();
            job.For(world);
            OffFrameWorker.Run(job);
            Assert.True(job.Wait(TimeSpan.FromSeconds(10)));
            Assert.Same(world, job.Seen);
        }
        finally
        {
            World.Current = previous!;
        }
    }
}
