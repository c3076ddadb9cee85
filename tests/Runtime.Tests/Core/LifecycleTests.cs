/*
 * Records the order in which a world calls its components. Each Recorder writes "name.Event" lines
 * to a static journal, which the constructor points at this test's own list; tests then step the
 * world by hand and compare the lines. Many tests clear the journal between steps to look at one
 * frame alone. OnUpdateDo lets a test run code in the middle of an Update.
 */
namespace TempoTower.Runtime.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly World _world = World.CreateCurrent();
    private readonly List<string> _journal = new();

    public LifecycleTests()
    {
        // A fixed step of about 1/60 s lets the delayed destroy below count frames, whatever the
        // value passed to Step.
        _world.Clock.FixedStep = 0.0166667f;
        // Must be set before a Recorder is added, since Awake and OnEnable are written at once.
        Recorder.Journal = _journal;
    }

    public void Dispose() => _world.Dispose();

    private Recorder Add(GameObject go) => go.AddComponent<Recorder>();

    private Recorder Add(string name) => Add(new GameObject(name));

    [Fact]
    public void Awake_comes_at_creation_and_start_before_the_first_update_never_during_creation()
    {
        var r = Add("a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, _journal);
        _world.Step(0.016f);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnGUI" }, _journal);
        _journal.Clear();
        _world.Step(0.016f);
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnGUI" }, _journal);
        Assert.NotNull(r);
    }

    [Fact]
    public void A_component_added_during_update_starts_next_frame_before_its_own_first_update()
    {
        var host = Add("host");
        Recorder? late = null;
        host.OnUpdateDo = h =>
        {
            // The null check keeps the host from adding another component in the second frame.
            if (late is null) late = Add("late");
        };
        _world.Step(0.016f);
        Assert.DoesNotContain("late.Start", _journal);
        Assert.DoesNotContain("late.Update", _journal);
        Assert.Contains("late.Awake", _journal);
        _journal.Clear();
        _world.Step(0.016f);
        // IndexOf gives -1 for a missing line, so the order alone would pass without a Start; the
        // check below rules that out.
        Assert.True(_journal.IndexOf("late.Start") < _journal.IndexOf("late.Update"));
        Assert.Contains("late.Start", _journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var victim = Add("v");
        var killer = Add("k");
        _world.Step(0.016f);
        _journal.Clear();
        // The victim is destroyed in the middle of a frame, from another component's Update, while
        // its own later calls are still due.
        killer.OnUpdateDo = _ =>
        {
            EngineObject.Destroy(victim.GameObject);
            Assert.True(EngineObject.IsAlive(victim)); // still there for the rest of the frame
        };
        _world.Step(0.016f);
        Assert.False(EngineObject.IsAlive(victim));
        Assert.False(EngineObject.IsAlive(victim.GameObject));
        // Its LateUpdate and OnGUI of that frame still ran; OnDisable and OnDestroy came last.
        Assert.Equal(new[] { "v.LateUpdate", "v.OnGUI", "v.OnDisable", "v.OnDestroy" },
            _journal.Where(l => l.StartsWith("v.", StringComparison.Ordinal) && l != "v.Update"));
        // The victim's own Update is filtered out of the comparison above, so the test does not
        // rest on which of the two updates first.
        Assert.DoesNotContain(victim.GameObject, _world.AllObjects);
        _journal.Clear();
        _world.Step(0.016f);
        Assert.DoesNotContain(_journal, l => l.StartsWith("v.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_delayed_destroy_waits_for_game_time()
    {
        var r = Add("t");
        EngineObject.Destroy(r.GameObject, 0.1f);
        // Step(0) still moves game time on by the fixed step: 5 frames make about 0.083 s, short
        // of 0.1 s, and 12 make about 0.2 s.
        for (int i = 0; i < 5; i++) _world.Step(0f);
        Assert.True(EngineObject.IsAlive(r));
        for (int i = 0; i < 7; i++) _world.Step(0f); // 12 fixed frames of 1/60 s
        Assert.False(EngineObject.IsAlive(r));
    }

    [Fact]
    public void Disabled_and_inactive_components_get_no_frame_calls_and_start_when_switched_on()
    {
        var off = Add("off");
        off.Enabled = false;
        var parent = new GameObject("Parent");
        var child = new GameObject("hidden");
        child.Transform.SetParent(parent.Transform);
        // The parent is switched off before the Recorder is added to the child, so the component
        // is born inactive although the child itself was not switched off.
        parent.SetActive(false);
        var hidden = Add(child);
        Assert.DoesNotContain("hidden.Awake", _journal); // no Awake while inactive

        _world.Step(0.016f);
        // "off" was enabled when added, so it has its Awake, OnEnable and OnDisable; the step adds
        // no Start.
        Assert.Equal(new[] { "off.Awake", "off.OnEnable", "off.OnDisable" }, _journal);

        _journal.Clear();
        off.Enabled = true;
        parent.SetActive(true);
        // Switching on takes effect at once, without a step: "off" had its Awake already, "hidden"
        // gets it only now. Start still waits for the next frame.
        Assert.Equal(new[] { "off.OnEnable", "hidden.Awake", "hidden.OnEnable" }, _journal);
        _journal.Clear();
        _world.Step(0.016f);
        Assert.Contains("off.Start", _journal);
        Assert.Contains("hidden.Start", _journal);
        Assert.True(_journal.IndexOf("hidden.Start") < _journal.IndexOf("hidden.Update"));
        Assert.NotNull(hidden);
    }

    [Fact]
    public void Quit_reaches_every_live_component_disabled_and_deactivated_ones_too()
    {
        Add("on");
        var disabled = Add("disabled");
        disabled.Enabled = false;
        var deactivated = Add("deactivated");
        // This step lets the components start before one of them is deactivated.
        _world.Step(0.016f);
        deactivated.GameObject.SetActive(false);
        var gone = Add("gone");
        // The destroy is still pending when the world quits, as no step follows, yet "gone" must
        // not be told of the quit.
        EngineObject.Destroy(gone);
        _journal.Clear();

        // Quit calls in the order of creation and needs no step.
        _world.Quit();
        Assert.Equal(new[] { "on.OnApplicationQuit", "disabled.OnApplicationQuit", "deactivated.OnApplicationQuit" }, _journal);
        _world.Quit(); // only once
        Assert.Equal(3, _journal.Count);
    }

    [Fact]
    public void A_failing_notification_is_logged_and_the_others_still_run()
    {
        var log = new CaptureLogSink();
        _world.Log.AddSink(log);
        var bad = Add("bad");
        // The exception leaves Update itself; the step must catch it, log its message as an error
        // and go on to the other component's Update and LateUpdate.
        bad.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        Add("good");
        _world.Step(0.016f);
        Assert.Contains("good.Update", _journal);
        Assert.Contains("good.LateUpdate", _journal);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("boom", StringComparison.Ordinal));
    }
}

