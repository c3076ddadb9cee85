/*
 * Exercises the general-purpose actions by running them inside small state machines. Nearly every
 * test builds a machine, advances the world in steps of 0.1 seconds and reads the result from the
 * active state, the variables or a script that records its calls. Errors are caught in a log sink,
 * since a failing action is expected to log and let its state carry on. The two helper behaviours
 * are the targets for calls by name.
 */
using System.Collections;
using System.Numerics;
using TempoTower.Runtime.Fsm;
using TempoTower.Runtime.Fsm.Actions;

namespace TempoTower.Runtime.Tests.Fsm;

public sealed class GeneralActionsTests : IDisposable
{
    private readonly World _world = World.CreateCurrent();
    private readonly CaptureLogSink _log = new();

    public GeneralActionsTests()
    {
        // Matches the 0.1 that the tests pass to Step, which the timing checks below count on.
        _world.Clock.FixedStep = 0.1f;
        _world.Log.AddSink(_log);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Its methods are found through the texts in the tests, so renaming one, or changing its case,
    /// breaks them without a compile error.
    /// </summary>
    private sealed class Script : Behaviour
    {
        public readonly List<string> Calls = new();
        public bool RoutineDone;
        public void initialize() => Calls.Add("initialize");
        public void setmenuinfo(string text) => Calls.Add("setmenuinfo " + text);
        public void Fails() => throw new InvalidOperationException("script failure");

        /// <summary>
        /// Private on purpose of the lookup: the action starts it by name all the same. The two
        /// yields keep it unfinished after its first run, so a machine that waits can be told from
        /// one that does not.
        /// </summary>
        private IEnumerator Countdown(string label)
        {
            Calls.Add("routine " + label);
            yield return null;
            yield return null;
            RoutineDone = true;
        }
    }

    /// <summary>
    /// Has an operation with the same name as Script does, to show that only the component named in
    /// the action is called.
    /// </summary>
    private sealed class OtherScript : Behaviour
    {
        public int Calls;
        public void initialize() => Calls++;
    }

    /// <summary>
    /// Makes a game object with a Script on it and returns both, so a test can attach a machine to
    /// the same object and inspect the calls.
    /// </summary>
    private (GameObject Go, Script Script) Owner()
    {
        var go = new GameObject("owner");
        return (go, go.AddComponent<Script>());
    }

    [Fact]
    public void CallMethod_calls_by_name_with_no_argument_or_one_text_on_the_named_component()
    {
        var (go, script) = Owner();
        var other = go.AddComponent<OtherScript>();
        var sm = new FsmBuilder("M")
            .State("A", s => s
                .Do(new CallMethod("Script", "initialize"))
                .Do(new CallMethod("Script", "setmenuinfo", "item 3"))
                .OnFinished("B"))
            .State("B")
            .AttachTo(go);
        _world.Step(0.1f);

        Assert.Equal(new[] { "initialize", "setmenuinfo item 3" }, script.Calls);
        // Both components offer "initialize", and the one that was not named stays untouched.
        Assert.Equal(0, other.Calls);
        Assert.Equal("B", sm.ActiveStateName);
    }

    /// <summary>
    /// The rows are an unknown operation, an unknown component and an operation that throws. Each
    /// must be logged as an error, and the state must still finish and move on to "B".
    /// </summary>
    [Theory]
    [InlineData("Script", "noSuchOperation", "no operation noSuchOperation")]
    [InlineData("Missing", "initialize", "has no component Missing")]
    [InlineData("Script", "Fails", "script failure")]
    public void CallMethod_problems_are_logged_and_the_state_still_finishes(string behaviour, string method, string logged)
    {
        var (go, _) = Owner();
        var sm = new FsmBuilder("M")
            .State("A", s => s.Do(new CallMethod(behaviour, method)).OnFinished("B"))
            .State("B")
            .AttachTo(go);
        _world.Step(0.1f);
        Assert.True(_log.Contains(LogLevel.Error, logged));
        Assert.Equal("B", sm.ActiveStateName);
    }

    [Fact]
    public void StartCoroutine_can_wait_for_the_routine_to_end()
    {
        var (go, script) = Owner();
        var sm = new FsmBuilder("M")
            .State("A", s => s.Do(new StartCoroutine("Script", "Countdown", "go") { waitUntilDone = true, finishEvent = "DONE" }).On("DONE", "B"))
            .State("B")
            .AttachTo(go);
        _world.Step(0.1f);
        // The routine has started within the first step, but the machine stays in "A" until it
        // ends.
        Assert.Equal(new[] { "routine go" }, script.Calls);
        Assert.Equal("A", sm.ActiveStateName);
        // The exact step in which the routine ends is left open. The limit of four makes a routine
        // that never ends fail the test instead of hanging it.
        for (int i = 0; i < 4 && sm.ActiveStateName == "A"; i++) _world.Step(0.1f);
        Assert.True(script.RoutineDone);
        Assert.Equal("B", sm.ActiveStateName);
    }

    [Fact]
    public void Wait_counts_game_seconds()
    {
        var (go, _) = Owner();
        var sm = new FsmBuilder("M")
            .State("A", s => s.Do(new Wait(0.25f)).OnFinished("B"))
            .State("B")
            .AttachTo(go);
        _world.Step(0.1f);   // enters at t = 0.1
        _world.Step(0.1f);
        _world.Step(0.1f);
        // Three steps in, only 0.2 s have passed since entry, which is short of 0.25.
        Assert.Equal("A", sm.ActiveStateName);
        _world.Step(0.1f);   // 0.3 s after entry
        Assert.Equal("B", sm.ActiveStateName);

        _world.Clock.TimeScale = 0f; // a paused game does not move on
        var paused = new FsmBuilder("P").State("A", s => s.Do(new Wait(0.05f)).OnFinished("B")).State("B").AttachTo(new GameObject("p"));
        // Five steps would be 0.5 s of unscaled time, ten times the wait, yet with a time scale of
        // 0 none of it counts.
        for (int i = 0; i < 5; i++) _world.Step(0.1f);
        Assert.Equal("A", paused.ActiveStateName);
    }

    [Fact]
    public void Set_and_add_write_the_machine_variables()
    {
        var (go, _) = Owner();
        // The actions of a state run in the order they are listed. "count" is therefore already 1
        // + 2 = 3 when the last action copies it.
        var sm = new FsmBuilder("M")
            .Variables(v =>
            {
                v.DeclareInt("count", 1);
                v.DeclareFloat("bpm", 120);
                v.DeclareBool("flag");
                v.DeclareString("name");
                v.DeclareVector3("StartPosition", new Vector3(1, 0, 0));
            })
            .State("A", s => s
                .Do(new IntAdd("count", 2))
                .Do(new FloatAdd("bpm", 6))
                .Do(new SetBoolValue("flag", true))
                .Do(new SetStringValue("name", "Stage1"))
                .Do(new Vector3Add("StartPosition", new Vector3(0, 2, 0)))
                .Do(new SetIntValue("copy", FsmRef.Int("count"))))
            .AttachTo(go);
        // "copy" is not a variable of the machine, so the action writes the global. It has to
        // exist before the step below runs the action.
        _world.Fsm.Globals.DeclareInt("copy");
        _world.Step(0.1f);

        var v = sm.Variables;
        Assert.Equal(3, v.GetFsmInt("count").Value);
        Assert.Equal(126f, v.GetFsmFloat("bpm").Value);
        Assert.True(v.GetFsmBool("flag").Value);
        Assert.Equal("Stage1", v.GetFsmString("name").Value);
        Assert.Equal(new Vector3(1, 2, 0), v.GetFsmVector3("StartPosition").Value);
        Assert.Equal(3, _world.Fsm.Globals.GetFsmInt("copy").Value);
    }

    /// <summary>
    /// Each row pairs a comparison with the event it must send. 1.05 and 1 differ by 0.05, within
    /// the tolerance of 0.1, so they are equal; 3 against 1 is greater; the vectors differ by 0.5
    /// in z, beyond 0.1, so they are not equal.
    /// </summary>
    public static TheoryData<FsmStateAction, string> Comparisons => new()
    {
        { new IntCompare { integer1 = 1, integer2 = 2, equal = "EQ", lessThan = "LT", greaterThan = "GT" }, "LT" },
        { new IntCompare { integer1 = 2, integer2 = 2, equal = "EQ", lessThan = "LT", greaterThan = "GT" }, "EQ" },
        { new FloatCompare { float1 = 1.05f, float2 = 1f, tolerance = 0.1f, equal = "EQ", lessThan = "LT", greaterThan = "GT" }, "EQ" },
        { new FloatCompare { float1 = 3f, float2 = 1f, equal = "EQ", lessThan = "LT", greaterThan = "GT" }, "GT" },
        { new BoolTest { boolVariable = FsmRef.Bool("IS_END"), isTrue = "EQ", isFalse = "NE" }, "EQ" },
        { new StringCompare { stringVariable = FsmRef.String("local_stage_name"), compareTo = "Tutorial", equalEvent = "EQ", notEqualEvent = "NE" }, "NE" },
        { new Vector3Compare { vector1 = new Vector3(1, 2, 3), vector2 = new Vector3(1, 2, 3.5f), tolerance = 0.1f, equal = "EQ", notEqual = "NE" }, "NE" },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Compare_actions_send_the_event_of_the_outcome(FsmStateAction compare, string expected)
    {
        // The bool and text rows read these globals by name, so both are declared for every row
        // before the machine runs.
        _world.Fsm.Globals.DeclareBool("IS_END", true);
        _world.Fsm.Globals.DeclareString("local_stage_name", "Stage1");
        var builder = new FsmBuilder("M").State("Test", s =>
        {
            s.Do(compare);
            // Every event leads to a state of the same name, so the active state shows which event
            // was sent.
            foreach (var e in new[] { "EQ", "NE", "LT", "GT" }) s.On(e, e);
        });
        foreach (var e in new[] { "EQ", "NE", "LT", "GT" }) builder.State(e);
        var sm = builder.AttachTo(new GameObject("m"));
        _world.Step(0.1f);
        Assert.Equal(expected, sm.ActiveStateName);
    }

    [Fact]
    public void ActivateGameObject_switches_and_can_switch_back_on_exit()
    {
        var panel = new GameObject("panel");
        var (go, _) = Owner();
        // The false argument switches the panel off on entry, and resetOnExit brings back its
        // earlier state when "Show" is left.
        var sm = new FsmBuilder("M")
            .State("Show", s => s.Do(new ActivateGameObject(panel, false) { resetOnExit = true }).On("NEXT", "Other"))
            .State("Other")
            .AttachTo(go);
        _world.Step(0.1f);
        Assert.False(panel.ActiveSelf);
        sm.SendEvent("NEXT");
        // Sending the event leaves the state at once, so no further step is needed before this
        // check.
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void Send_and_broadcast_actions()
    {
        var target = new FsmBuilder("Target").State("Idle").State("Poked").State("All").Global("POKE", "Poked").Global("ALL", "All").AttachTo(new GameObject("target"));
        // LATER is due 0.25 s after entry. Two steps leave 0.1 s elapsed, so the machine is still
        // in "A"; the fourth step makes it 0.3 s, and "B" and "C" then follow within that step.
        var sm = new FsmBuilder("M")
            .State("A", s => s.Do(new SendLocalEvent("LATER", 0.25f)).On("LATER", "B"))
            .State("B", s => s.Do(new SendLocalEvent { gameObject = FsmOwnerDefault.Specify(target.GameObject), sendEvent = "POKE" }).OnFinished("C"))
            .State("C", s => s.Do(new BroadcastEvent("ALL")))
            .AttachTo(new GameObject("m"));
        _world.Step(0.1f);
        _world.Step(0.1f);
        Assert.Equal("A", sm.ActiveStateName);
        Assert.Equal("Idle", target.ActiveStateName);
        _world.Step(0.1f);
        _world.Step(0.1f);
        Assert.Equal("C", sm.ActiveStateName);
        // The directed event arrives before the broadcast, because "B" must finish before "C"
        // starts.
        Assert.Equal(new[] { "POKE", "ALL" }, target.EventLog);
        Assert.Equal("All", target.ActiveStateName);
    }

    [Fact]
    public void Do_of_a_type_runs_reset_before_the_settings()
    {
        var sm = new FsmBuilder("M")
            .State("A", s => s.Do<Wait>(w => w.finishEvent = "DONE").On("DONE", "B"))
            .State("B")
            .AttachTo(new GameObject("m"));
        // Read straight from the built definition, without stepping the world, so the values are
        // those set while building.
        var wait = (Wait)sm.Definition!.StartState.Actions[0];
        // The callback sets only finishEvent, so the time of 1 was already in place and survived
        // the settings.
        Assert.Equal(1f, wait.time.Value);
        Assert.Equal("DONE", wait.finishEvent!.Name);
    }
}
