/*
 * Checks that a state machine action and a tween work together. Each test builds a machine with
 * ProbeMoveAction in a state, attaches it to an object and advances the world with Frames, 0.1 s a
 * step. The tween's completion comes back through TweenFsmEvents as the action's finish event,
 * which moves the machine on.
 */
using System.Numerics;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Runtime.Tests.Tweens;

public class TweenFsmActionTests : IDisposable
{
    private readonly World _world = World.CreateCurrent();

    public TweenFsmActionTests() => _world.Clock.FixedStep = 0.1f;

    public void Dispose() => _world.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _world.Step(0.1f);
    }

    [Fact]
    public void The_finish_event_leads_on_when_the_tween_completes()
    {
        var go = new GameObject("Mover");
        var sm = new FsmBuilder("Mover")
            .State("Move", s => s
                .Do(new ProbeMoveAction { To = new Vector3(5, 0, 0), startEvent = "MOVING", finishEvent = "ARRIVED" })
                .On("ARRIVED", "Done"))
            .State("Done")
            .AttachTo(go);

        // After three frames the 0.5 s move is still under way, so only the start event is logged;
        // three more take it past its end.
        Frames(3);
        Assert.Equal("Move", sm.ActiveStateName);
        Assert.Equal(["MOVING"], sm.EventLog);
        Frames(3);
        Assert.Equal(new Vector3(5, 0, 0), go.Transform.Position);
        Assert.Equal("Done", sm.ActiveStateName);
        Assert.Equal(["MOVING", "ARRIVED"], sm.EventLog);
        // The relay component is removed once its tween is over, so finished actions leave nothing
        // behind on the object.
        Assert.Null(go.GetComponent<TweenFsmEvents>());
    }

    [Fact]
    public void A_looping_tween_never_finishes_and_leaving_stops_it()
    {
        var go = new GameObject("Swinger");
        var sm = new FsmBuilder("Swing")
            .State("Swing", s => s
                .Do(new ProbeMoveAction { To = new Vector3(4, 0, 0), Time = 0.2f, Loop = LoopType.PingPong, finishEvent = "ARRIVED" })
                .On("ARRIVED", "Done")
                .On("STOP", "Still"))
            .State("Still")
            .State("Done")
            .AttachTo(go);

        // 1.2 s covers several 0.2 s legs. ARRIVED leads to Done, so a leg's end reported as a
        // finish would show in the state.
        Frames(12);
        Assert.Equal("Swing", sm.ActiveStateName);
        Assert.Equal(1, Tween.Count(go, "move"));

        sm.SendEvent("STOP");
        Assert.Equal("Still", sm.ActiveStateName);
        // No frame runs between the event and this check: leaving the state must stop the tween at
        // once.
        Assert.Equal(0, Tween.Count(go, "move"));
        var x = go.Transform.Position.X;
        Frames(3);
        Assert.Equal(x, go.Transform.Position.X);
    }

    [Fact]
    public void Relays_only_hear_their_own_tween()
    {
        var go = new GameObject("Shared");
        var fast = new FsmBuilder("Fast")
            .State("Move", s => s.Do(new ProbeMoveAction { To = new Vector3(1, 0, 0), Time = 0.2f, finishEvent = "ARRIVED", stopOnExit = false }).On("ARRIVED", "Done"))
            .State("Done")
            .AttachTo(go);
        // The punch calls the same handler name on the same object as the move, so the id alone
        // tells them apart.
        var punch = Tween.PunchPosition(go, Tween.Hash("y", 1f, "time", 1f,
            "oncomplete", TweenFsmEvents.CompleteHandler, "oncompleteparams", 9999));
        Assert.NotEqual(0, punch);

        Frames(3);
        Assert.Equal("Done", fast.ActiveStateName);
        Frames(10); // the punch's completion carries an id no relay owns
        Assert.Equal("Done", fast.ActiveStateName);
    }
}
