/*
 * Runs coroutines in a world stepped by hand at a fixed frame length and checks in which frame
 * each part of them runs. The iterators `Steps` and `Waits` write entries of the form "name@frame"
 * into `_trace`, and the tests compare these with the frame count read at the start. `Host` is the
 * component that owns the routines, so stopping, switching off or destroying it shows how their
 * life depends on their owner. Failures are read from the routine and from a captured log.
 */
using System.Collections;

namespace TempoTower.Runtime.Tests.Core;

public class RoutineTests : IDisposable
{
    /// <summary>
    /// At 60 frames per second a wait turns into a whole number of steps: 0.1 seconds is 6 frames
    /// and 0.5 seconds is 30.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly World _world = World.CreateCurrent();
    private readonly Host _host;
    private readonly List<string> _trace = new();

    public RoutineTests()
    {
        _world.Clock.FixedStep = Frame;
        _host = new GameObject("Host").AddComponent<Host>();
        // One frame passes before any test begins, so the frame count is not zero; tests read it
        // instead of assuming a number.
        _world.Step(Frame);
    }

    public void Dispose() => _world.Dispose();

    public sealed class Host : Behaviour
    {
        /// <summary>
        /// Set by a test to start a routine from inside Update. It is cleared after use, so later
        /// frames do not start another one.
        /// </summary>
        public Func<IEnumerator>? StartInUpdate;

        protected internal override void Update()
        {
            if (StartInUpdate is null) return;
            StartCoroutine(StartInUpdate());
            StartInUpdate = null;
        }

        private IEnumerator Named(string word)
        {
            Seen.Add(word);
            yield break;
        }

        public List<string> Seen = new();
    }

    /// <summary>
    /// Yields `count` times and writes `count` + 1 entries: `Steps("a", 2)` gives a0, a1 and a-end,
    /// in three successive frames when it resumes once per frame.
    /// </summary>
    private IEnumerator Steps(string name, int count)
    {
        for (int i = 0; i < count; i++)
        {
            _trace.Add($"{name}{i}@{_world.Clock.FrameCount}");
            yield return null;
        }
        _trace.Add($"{name}-end@{_world.Clock.FrameCount}");
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_resumes_once_per_frame()
    {
        int f = _world.Clock.FrameCount;
        _host.StartCoroutine(Steps("a", 2));
        Assert.Equal(new[] { $"a0@{f}" }, _trace);
        _world.Step(Frame);
        _world.Step(Frame);
        Assert.Equal(new[] { $"a0@{f}", $"a1@{f + 1}", $"a-end@{f + 2}" }, _trace);
    }

    [Fact]
    public void A_routine_started_during_update_waits_for_the_next_frame_after_yield_null()
    {
        _host.StartInUpdate = () => Steps("u", 2);
        _world.Step(Frame);
        int f = _world.Clock.FrameCount;
        // The routine ran to its first yield inside Update and was not resumed later in that same
        // frame, otherwise u1 would be here already.
        Assert.Equal(new[] { $"u0@{f}" }, _trace);
        _world.Step(Frame);
        Assert.Equal(new[] { $"u0@{f}", $"u1@{f + 1}" }, _trace);
    }

    private IEnumerator Waits(float seconds)
    {
        _trace.Add($"wait@{_world.Clock.FrameCount}");
        yield return new WaitForSeconds(seconds);
        _trace.Add($"done@{_world.Clock.FrameCount}");
    }

    /// <summary>
    /// The second number is the step in which the wait ends. A wait of zero seconds still takes one
    /// frame, as it yields once.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(0.1f, 6)]
    [InlineData(0f, 1)]
    public void A_wait_for_seconds_ends_in_the_frame_the_game_clock_reaches_it(float seconds, int frames)
    {
        int f = _world.Clock.FrameCount;
        _host.StartCoroutine(Waits(seconds));
        // One step short of the expected number nothing may have ended; the single step after the
        // check has to do it. This catches a wait that is a frame early as well as one that is
        // late.
        for (int i = 0; i < frames - 1; i++) _world.Step(Frame);
        Assert.DoesNotContain(_trace, t => t.StartsWith("done", StringComparison.Ordinal));
        _world.Step(Frame);
        Assert.Equal($"done@{f + frames}", _trace[^1]);
    }

    [Fact]
    public void A_wait_follows_the_scaled_clock()
    {
        _world.Clock.TimeScale = 0.5f;
        int f = _world.Clock.FrameCount;
        _host.StartCoroutine(Waits(0.1f));
        // At half speed the game clock gains 1/120 second per step, so 0.1 seconds takes 12 steps
        // instead of 6.
        for (int i = 0; i < 12; i++) _world.Step(Frame);
        Assert.Equal($"done@{f + 12}", _trace[^1]);
        Assert.Equal(2, _trace.Count);
    }

    private IEnumerator Outer()
    {
        _trace.Add("outer-start");
        yield return Steps("inner", 2);          // a nested enumerator runs inline
        _trace.Add("outer-after-nested");
        yield return _host.StartCoroutine(Steps("child", 1)); // a routine: wait until it ends
        _trace.Add("outer-end");
    }

    [Fact]
    public void Nested_enumerators_and_routines_run_to_their_end_before_the_outer_one_goes_on()
    {
        var outer = _host.StartCoroutine(Outer());
        // The limit of 10 steps makes a routine that never ends fail the test instead of hanging
        // it.
        for (int i = 0; i < 10 && !outer.IsDone; i++) _world.Step(Frame);
        Assert.True(outer.IsDone);
        // Only the order matters here, so the frame numbers are cut off.
        var order = _trace.Select(t => t.Split('@')[0]).ToArray();
        Assert.Equal(new[] { "outer-start", "inner0", "inner1", "inner-end", "outer-after-nested", "child0", "child-end", "outer-end" }, order);
    }

    [Fact]
    public void Stopping_one_or_all_routines_ends_them_silently()
    {
        var one = _host.StartCoroutine(Steps("one", 10));
        _host.StartCoroutine(Steps("two", 10));
        _world.Step(Frame);
        _host.StopCoroutine(one);
        _world.Step(Frame);
        // The first entry is written at the start and the second in the one step before the stop.
        // The other routine had a further step and stands at 3, which must not grow after
        // StopAllCoroutines.
        Assert.Equal(2, _trace.Count(t => t.StartsWith("one", StringComparison.Ordinal)));
        Assert.Equal(3, _trace.Count(t => t.StartsWith("two", StringComparison.Ordinal)));
        _host.StopAllCoroutines();
        _world.Step(Frame);
        Assert.Equal(3, _trace.Count(t => t.StartsWith("two", StringComparison.Ordinal)));
        Assert.True(one.IsDone);
        Assert.Equal(0, _world.Routines.Count);
    }

    [Fact]
    public void A_destroyed_owner_ends_its_routines_even_while_they_wait()
    {
        var stepping = _host.StartCoroutine(Steps("s", 10));
        var waiting = _host.StartCoroutine(Waits(0.05f));
        EngineObject.Destroy(_host.GameObject);
        // Five frames are more than the 3 that 0.05 seconds takes, so a wait that had survived its
        // owner would have written "done" by now.
        for (int i = 0; i < 5; i++) _world.Step(Frame);
        Assert.True(stepping.IsDone && waiting.IsDone);
        Assert.Equal(new[] { "s0", "wait" }, _trace.Select(t => t.Split('@')[0]));
    }

    [Fact]
    public void A_deactivated_owner_ends_a_waiting_routine_for_good()
    {
        var waiting = _host.StartCoroutine(Waits(0.05f));
        _world.Step(Frame);
        _host.GameObject.SetActive(false);
        // The owner is inactive for a full step and then active again. The 5 steps that follow
        // would be enough for the wait to end, so the missing entry shows that the routine was
        // ended and not paused.
        _world.Step(Frame);
        _host.GameObject.SetActive(true);
        for (int i = 0; i < 5; i++) _world.Step(Frame);
        Assert.True(waiting.IsDone);
        Assert.DoesNotContain(_trace, t => t.StartsWith("done", StringComparison.Ordinal));
    }

    private IEnumerator Throws()
    {
        // This yield puts the exception into a later step, where the world resumes the routine,
        // and not into the StartCoroutine call of the test.
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    [Fact]
    public void A_routine_that_throws_ends_with_an_error_line_and_the_rest_run_on()
    {
        var log = new CaptureLogSink();
        _world.Log.AddSink(log);
        var bad = _host.StartCoroutine(Throws());
        _host.StartCoroutine(Steps("ok", 3));
        _world.Step(Frame);
        _world.Step(Frame);
        Assert.True(bad.IsDone);
        Assert.IsType<InvalidOperationException>(bad.Error);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("routine broke", StringComparison.Ordinal));
        // The healthy routine wrote ok0 at its start and one more entry in each of the two steps,
        // the one with the failure included.
        Assert.Equal(3, _trace.Count);
    }

    [Fact]
    public void A_routine_is_started_by_name_with_its_argument_and_an_unknown_name_warns()
    {
        var log = new CaptureLogSink();
        _world.Log.AddSink(log);
        Assert.NotNull(_host.StartCoroutine("Named", "hello"));
        Assert.Equal(new[] { "hello" }, _host.Seen);
        Assert.Null(_host.StartCoroutine("Missing"));
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Wait_until_checks_its_condition_once_per_frame()
    {
        bool open = false;
        IEnumerator Gate()
        {
            yield return new WaitUntil(() => open);
            _trace.Add("through");
        }
        _host.StartCoroutine(Gate());
        _world.Step(Frame);
        _world.Step(Frame);
        Assert.Empty(_trace);
        // Changing the condition does nothing by itself; the routine goes on when the next step
        // checks it.
        open = true;
        _world.Step(Frame);
        Assert.Equal(new[] { "through" }, _trace);
    }
}
