/*
 * Drives small state machines through a world and checks when states are entered and left, which
 * event wins, and what happens on errors and endless loops. Tests build a machine with FsmBuilder,
 * attach it to a game object, step the world or send events, and then look at the active state
 * name. Most of the order checks read the journal, one list per test into which the recording
 * actions write their calls. Hooks on those actions send events, finish or throw from inside a
 * call, which is where the ordering rules matter.
 */
using TempoTower.Runtime.Fsm;

namespace TempoTower.Runtime.Tests.Fsm;

public sealed class StateMachineTests : IDisposable
{
    private readonly World _world = World.CreateCurrent();
    private readonly List<string> _journal = new();

    public StateMachineTests() => _world.Clock.FixedStep = 0.02f; // one physics step per frame

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Gives a new action on the shared journal, so calls from different states and machines can be
    /// compared in one sequence. A new instance per place is needed, because the builder refuses
    /// one action used in two states.
    /// </summary>
    private RecordingAction Rec(string tag) => new(_journal, tag);

    [Fact]
    public void Start_state_is_entered_on_the_first_frame_and_events_move_it()
    {
        var sm = new FsmBuilder("M")
            .State("Idle", s => s.Do(Rec("idle")).On("GO", "Run"))
            .State("Run", s => s.Do(Rec("run")).On("STOP", "Idle"))
            .AttachTo(new GameObject("owner"));

        // Attaching alone enters nothing; the name stays empty until the first step.
        Assert.Equal("", sm.ActiveStateName);
        _world.Step(0.02f);
        Assert.Equal("Idle", sm.ActiveStateName);

        sm.SendEvent("GO");
        Assert.Equal("Run", sm.ActiveStateName);
        sm.SendEvent("NOTHING HERE");
        Assert.Equal("Run", sm.ActiveStateName);
        sm.SendEvent("STOP");
        Assert.Equal("Idle", sm.ActiveStateName);
        // Both actions are preprocessed before the first enter, although Run is not active yet.
        // Run and the second visit to Idle show no update or late call, because the events move
        // the machine between steps and no frame runs after them.
        Assert.Equal(new[] { "idle.preprocess", "run.preprocess", "idle.enter", "idle.update", "idle.late", "idle.exit", "run.enter", "run.exit", "idle.enter" },
            _journal);
    }

    [Fact]
    public void One_instance_per_place_keeps_its_own_fields_across_entries()
    {
        var a = Rec("a");
        var b = Rec("b");
        var sm = new FsmBuilder("M")
            .State("A", s => s.Do(a).On("NEXT", "B"))
            .State("B", s => s.Do(b).On("NEXT", "A"))
            .AttachTo(new GameObject("owner"));
        _world.Step(0.02f);
        // The step above enters A, and the four events then go B, A, B, A, which makes three
        // entries for A and two for B.
        for (int i = 0; i < 4; i++) sm.SendEvent("NEXT");

        Assert.Equal(3, a.Entries);
        Assert.Equal(2, b.Entries);
        Assert.Same(a, sm.Definition!.FindState("A")!.Actions[0]);
    }

    [Fact]
    public void Finished_actions_get_no_frame_calls_and_FINISHED_follows_the_last_one()
    {
        var quick = Rec("quick");
        quick.OnEnterDo = x => x.Finish();
        var slow = Rec("slow");
        int frames = 0;
        // The count reaches 2 in the second step, so after the first one the state still waits for
        // slow although quick finished on entry.
        slow.OnUpdateDo = x => { if (++frames == 2) x.Finish(); };
        var sm = new FsmBuilder("M")
            .State("Work", s => s.Do(quick, slow).OnFinished("Done"))
            .State("Done")
            .AttachTo(new GameObject("owner"));

        _world.Step(0.02f);
        Assert.Equal("Work", sm.ActiveStateName);
        _world.Step(0.02f);
        Assert.Equal("Done", sm.ActiveStateName);
        Assert.DoesNotContain("quick.update", _journal);
        // Looks only from the last slow.update onwards: the late call of the first frame is right,
        // and one after the finish is not.
        Assert.DoesNotContain("slow.late", _journal.Skip(_journal.LastIndexOf("slow.update")));
        Assert.Equal(2, _journal.Count(e => e == "slow.update"));
    }

    [Fact]
    public void A_state_without_actions_finishes_at_once()
    {
        var sm = new FsmBuilder("M")
            .State("Pass", s => s.OnFinished("End"))
            .State("End")
            .AttachTo(new GameObject("owner"));
        // One step has to cover entering Pass, finishing it and entering End, since Pass has no
        // action that could hold it.
        _world.Step(0.02f);
        Assert.Equal("End", sm.ActiveStateName);
    }

    [Fact]
    public void Fixed_step_calls_only_for_machines_that_ask_in_preprocess()
    {
        var asks = Rec("asks");
        asks.WantsFixedUpdate = true;
        var other = Rec("other");   // same machine: gets fixed calls because its neighbour asked
        var plain = Rec("plain");   // another machine that never asked
        new FsmBuilder("A").State("S", s => s.Do(asks, other)).AttachTo(new GameObject("a"));
        new FsmBuilder("B").State("S", s => s.Do(plain)).AttachTo(new GameObject("b"));
        _world.Step(0.02f);
        // In the second step both states are already entered, so the result does not hang on
        // whether the first step makes its fixed calls before or after entry.
        _world.Step(0.02f);

        Assert.Contains("asks.fixed", _journal);
        Assert.Contains("other.fixed", _journal);
        Assert.DoesNotContain("plain.fixed", _journal);
        // Proves that the plain machine did run, so its missing fixed call means it was left out
        // and not that it never started.
        Assert.Contains("plain.update", _journal);
    }

    [Fact]
    public void Events_sent_while_a_state_enters_wait_until_every_action_has_entered()
    {
        var first = Rec("first");
        // B is not entered from inside this call. The event waits until second has entered too, so
        // second gets a matching enter and exit.
        first.OnEnterDo = x => x.SendEvent("LEAVE");
        var second = Rec("second");
        var sm = new FsmBuilder("M")
            .State("A", s => s.Do(first, second).On("LEAVE", "B"))
            .State("B", s => s.Do(Rec("b")))
            .AttachTo(new GameObject("owner"));
        _world.Step(0.02f);

        Assert.Equal("B", sm.ActiveStateName);
        // Preprocess entries are filtered out and the list is cut at b.enter, so frame calls that
        // may follow do not matter here.
        Assert.Equal(new[] { "first.enter", "second.enter", "first.exit", "second.exit", "b.enter" },
            _journal.Where(e => !e.EndsWith(".preprocess")).Take(5));
    }

    [Fact]
    public void A_transition_mid_update_skips_the_later_actions_for_that_frame()
    {
        var leaver = Rec("leaver");
        leaver.OnUpdateDo = x => x.SendEvent("LEAVE");
        var after = Rec("after");
        var sm = new FsmBuilder("M")
            .State("A", s => s.Do(leaver, after).On("LEAVE", "B"))
            .State("B", s => s.Do(Rec("b")))
            .AttachTo(new GameObject("owner"));
        _world.Step(0.02f);

        Assert.Equal("B", sm.ActiveStateName);
        Assert.DoesNotContain("after.update", _journal);
        Assert.DoesNotContain("b.update", _journal); // the new state's frame calls start next frame
        // IndexOf gives -1 for a missing entry, so an exit that never came fails the first
        // comparison.
        int exit = _journal.IndexOf("leaver.exit");
        Assert.True(exit > _journal.IndexOf("leaver.update") && exit < _journal.IndexOf("b.enter"));
    }

    [Fact]
    public void First_event_out_of_a_state_wins_and_the_rest_of_that_visit_is_dropped()
    {
        // Like an action that reports a failure and then its finish in one entry.
        var both = Rec("both");
        // FAIL is sent first and has a transition, so it decides the move. A DONE carried over
        // would take Failed to Ok, while Failed's own finish leads to Ok2; the last state name
        // therefore shows whether the stale event was dropped.
        both.OnEnterDo = x => { x.SendEvent("FAIL"); x.SendEvent("DONE"); x.Finish(); };
        var sm = new FsmBuilder("M")
            .State("Work", s => s.Do(both).On("FAIL", "Failed").On("DONE", "Ok").OnFinished("Ok"))
            .State("Failed", s => s.On("DONE", "Ok").OnFinished("Ok2"))
            .State("Ok")
            .State("Ok2")
            .AttachTo(new GameObject("owner"));
        _world.Step(0.02f);
        // "Failed" has no actions, so its own FINISHED takes it on; the stale DONE from "Work" must not.
        Assert.Equal("Ok2", sm.ActiveStateName);
    }

    [Fact]
    public void Global_transitions_apply_from_any_state_and_own_transitions_come_first()
    {
        var sm = new FsmBuilder("M")
            .State("A", s => s.Do(Rec("a")).On("GAME OVER", "Special"))
            .State("B", s => s.Do(Rec("b")))
            .State("Special", s => s.Do(Rec("s")).On("TO B", "B"))
            .State("End", s => s.Do(Rec("e")))
            .Global("GAME OVER", "End")
            .AttachTo(new GameObject("owner"));
        _world.Step(0.02f);
        // A has its own transition for this event, so it goes to Special although the global one
        // names End.
        StateMachine.BroadcastEvent("GAME OVER");
        Assert.Equal("Special", sm.ActiveStateName);
        sm.SendEvent("TO B");
        // Neither Special nor B lists GAME OVER, so from B only the global transition can apply.
        StateMachine.BroadcastEvent("GAME OVER");
        Assert.Equal("End", sm.ActiveStateName);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_machine_goes_on()
    {
        var log = new CaptureLogSink();
        _world.Log.AddSink(log);
        var bad = Rec("bad");
        // The exception must not leave the step: next still has to enter, its text has to reach
        // the log, and the state must still answer GO.
        bad.OnEnterDo = _ => throw new InvalidOperationException("boom");
        var sm = new FsmBuilder("M")
            .State("A", s => s.Do(bad, Rec("next")).On("GO", "B"))
            .State("B")
            .AttachTo(new GameObject("owner"));
        _world.Step(0.02f);

        Assert.Contains("next.enter", _journal);
        Assert.True(log.Contains(LogLevel.Error, "boom"));
        sm.SendEvent("GO");
        Assert.Equal("B", sm.ActiveStateName);
    }

    [Fact]
    public void A_machine_that_loops_without_end_is_stopped_per_frame_not_hung()
    {
        var log = new CaptureLogSink();
        _world.Log.AddSink(log);
        var sm = new FsmBuilder("M")
            .State("A", s => s.OnFinished("B"))
            .State("B", s => s.OnFinished("A"))
            .AttachTo(new GameObject("owner"));
        // A and B have no actions, so each finishes on entry and leads straight to the other.
        // Without a limit on transitions this call would never return.
        _world.Step(0.02f);
        Assert.True(log.Contains(LogLevel.Error, "transitions in one go"));
        // Stopping the loop leaves the machine in one of its states, not in none.
        Assert.NotEqual("", sm.ActiveStateName);
    }

    [Fact]
    public void Builder_reports_a_wrong_shape_at_once()
    {
        Assert.Throws<InvalidOperationException>(() => new FsmBuilder("M").State("A", s => s.On("GO", "Nowhere")).Build());
        Assert.Throws<InvalidOperationException>(() => new FsmBuilder("M").State("A").Global("X", "Nowhere").Build());
        // A repeated state name is refused by State itself, with no Build in the chain.
        Assert.Throws<ArgumentException>(() => new FsmBuilder("M").State("A").State("A"));
        var shared = Rec("shared");
        // The action is a single instance with its own fields, so two states holding it would
        // share its entry count and finish.
        Assert.Throws<InvalidOperationException>(() => new FsmBuilder("M").State("A", s => s.Do(shared)).State("B", s => s.Do(shared)).Build());
        var def = new FsmBuilder("M").State("A").Build();
        new GameObject("one").AddComponent<StateMachine>().Load(def);
        // A definition holds the action instances themselves, so once a machine has loaded it a
        // second one is refused; otherwise both would run the same actions.
        Assert.Throws<InvalidOperationException>(() => new GameObject("two").AddComponent<StateMachine>().Load(def));
    }

    [Fact]
    public void Destroying_the_machine_exits_its_state()
    {
        var go = new GameObject("owner");
        new FsmBuilder("M").State("A", s => s.Do(Rec("a"))).AttachTo(go);
        _world.Step(0.02f);
        // No step follows, so the exit must already be in the journal when Destroy returns.
        EngineObject.Destroy(go);
        Assert.Contains("a.exit", _journal);
    }

    [Fact]
    public void A_finish_from_outside_any_call_moves_the_machine_at_once()
    {
        // The way a tween's completion callback finishes its action between frames.
        var waiting = Rec("waiting");
        var sm = new FsmBuilder("M")
            .State("Tween", s => s.Do(waiting).OnFinished("Next"))
            .State("Next")
            .AttachTo(new GameObject("owner"));
        _world.Step(0.02f);
        Assert.Equal("Tween", sm.ActiveStateName);
        // The machine is between frames here, and the assert follows without a step, so Finish has
        // to make the transition itself.
        waiting.Finish();
        Assert.Equal("Next", sm.ActiveStateName);
    }

    [Fact]
    public void Events_sent_in_exit_belong_to_the_state_left_but_broadcasts_still_go_out()
    {
        // The global transition lets this second machine react to LEFT whatever state it is in.
        var listener = new FsmBuilder("L").State("Idle").State("Heard").Global("LEFT", "Heard").AttachTo(new GameObject("l"));
        var leaving = Rec("leaving");
        // B has a transition for BACK, so an event kept until after the move would send the
        // machine back to A. The broadcast has to reach the listener even though it is sent from
        // the same exit call.
        leaving.OnExitDo = x => { x.SendEvent("BACK"); x.Fsm.Broadcast("LEFT"); };
        var sm = new FsmBuilder("M")
            .State("A", s => s.Do(leaving).On("GO", "B"))
            .State("B", s => s.Do(Rec("b")).On("BACK", "A"))
            .AttachTo(new GameObject("owner"));
        _world.Step(0.02f);
        sm.SendEvent("GO");
        Assert.Equal("B", sm.ActiveStateName);
        Assert.Equal("Heard", listener.ActiveStateName);
    }
}
