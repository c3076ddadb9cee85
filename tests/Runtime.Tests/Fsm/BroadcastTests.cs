/*
 * Pins down the order in which state machines react to a broadcast. Each test builds its machines,
 * steps the world once so that they enter their start states, and then broadcasts from the test
 * itself or from inside an action. Small recording actions append to a shared list on entry, and
 * the order of that list shows that reactions are nested inside the broadcast call instead of
 * being queued for a later step.
 */
using TempoTower.Runtime.Fsm;

namespace TempoTower.Runtime.Tests.Fsm;

public sealed class BroadcastTests : IDisposable
{
    private readonly World _world = World.CreateCurrent();
    private readonly List<string> _seen = new();

    /// <summary>
    /// Declared as a global because the machines do not declare the name themselves; their lookups
    /// fall through to this value.
    /// </summary>
    public BroadcastTests() => _world.Fsm.Globals.DeclareBool("IS_END");

    public void Dispose() => _world.Dispose();

    /// <summary>Reads "IS_END" the moment its state is entered, as a game-over screen would.</summary>
    private sealed class ReadIsEnd(List<string> seen, string who) : FsmStateAction
    {
        public override void OnEnter() => seen.Add($"{who}:{Fsm.Variables.GetFsmBool("IS_END").Value}");
    }

    /// <summary>
    /// Builds a machine that rests in "Play" and goes to "Over" on GAME OVER through a global
    /// transition, recording its name and the flag as it enters.
    /// </summary>
    private StateMachine Machine(string name) =>
        new FsmBuilder(name)
            .State("Play")
            .State("Over", s => s.Do(new ReadIsEnd(_seen, name)))
            .Global("GAME OVER", "Over")
            .AttachTo(new GameObject(name));

    [Fact]
    public void Every_machine_reacts_in_turn_before_the_broadcast_returns_and_sees_earlier_writes_only()
    {
        Machine("a");
        Machine("b");
        Machine("c");
        _world.Step(0.02f);

        var isEnd = FsmVariables.GlobalVariables.GetFsmBool("IS_END");
        // Must be written before the broadcast, since the reactions read the flag during the call
        // on the next line.
        isEnd.Value = true;
        StateMachine.BroadcastEvent("GAME OVER");
        // No step lies between the broadcast and this check, so all three entries were made during
        // the call, in the order the machines were created.
        Assert.Equal(new[] { "a:True", "b:True", "c:True" }, _seen);
        isEnd.Value = false; // written after: nobody may have seen this
        Assert.Equal(new[] { "a:True", "b:True", "c:True" }, _seen);
    }

    [Fact]
    public void A_broadcast_from_a_machine_action_reaches_every_machine_its_own_included_before_it_returns()
    {
        // As the judgement does: broadcast the judgement, then count it. Every machine that reacts,
        // the one whose action broadcasts included, must read the count from before.
        var order = new List<string>();
        var great = _world.Fsm.Globals.DeclareInt("GREAT_SCORE");
        var listener = new FsmBuilder("listener")
            .State("Wait")
            .State("Heard", s => s.Do(new Probe(order, "listener heard", () => order.Add($"listener reads {great.Value}"))))
            .Global("PING", "Heard")
            .AttachTo(new GameObject("l"));
        // Built after the listener, which puts its own reaction second in the expected order.
        var sender = new FsmBuilder("sender")
            .State("Send", s => s
                .Do(new Probe(order, "sender sends", () =>
                {
                    StateMachine.BroadcastEvent("PING");
                    order.Add("broadcast returned");
                    // Runs only after both machines have reacted, so both read 0 and the score
                    // ends at 1. Moving this above the broadcast would make them read 1.
                    great.Value += 1;
                }))
                .Do(new Probe(order, "after the sender")))
            .State("Heard", s => s.Do(new Probe(order, "sender heard", () => order.Add($"sender reads {great.Value}"))))
            .Global("PING", "Heard")
            .AttachTo(new GameObject("s"));
        _world.Step(0.02f);

        // The sender left its state in the broadcast, so the state's later action never starts.
        Assert.Equal(new[] { "sender sends", "listener heard", "listener reads 0", "sender heard", "sender reads 0", "broadcast returned" }, order);
        Assert.Equal("Heard", listener.ActiveStateName);
        Assert.Equal("Heard", sender.ActiveStateName);
        Assert.Equal(1, great.Value);
    }

    [Fact]
    public void Machines_answering_each_other_without_end_are_stopped_by_the_depth_guard()
    {
        var log = new CaptureLogSink();
        _world.Log.AddSink(log);
        int heard = 0;
        // Every time it hears PING it enters its state afresh, which broadcasts PING again.
        var echo = new FsmBuilder("echo")
            .State("Echo", s => s.Do(new Probe(new List<string>(), "echo", () =>
            {
                heard++;
                StateMachine.BroadcastEvent("PING");
            })))
            .Global("PING", "Echo")
            .AttachTo(new GameObject("e"));
        _world.Step(0.02f);

        // The first entry comes from the step and is not caused by a broadcast; each permitted
        // nesting level then adds one more. With a limit of 3, for example, the count would be 1 +
        // 3 = 4.
        Assert.Equal(FsmRuntime.MaxBroadcastDepth + 1, heard);
        Assert.True(log.Contains(LogLevel.Error, "nested"));
        // Hitting the limit logs an error but leaves the machine standing in its state.
        Assert.Equal("Echo", echo.ActiveStateName);
    }

    /// <summary>
    /// Adds its text before running the callback, so whatever a nested broadcast records comes
    /// after the entry of the action that caused it.
    /// </summary>
    private sealed class Probe(List<string> order, string text, Action? then = null) : FsmStateAction
    {
        public override void OnEnter()
        {
            order.Add(text);
            then?.Invoke();
        }
    }

    [Fact]
    public void The_empty_name_is_ignored()
    {
        var m = new FsmBuilder("m").State("A").AttachTo(new GameObject("m"));
        _world.Step(0.02f);
        StateMachine.BroadcastEvent("");
        m.SendEvent("");
        // An empty name must leave no trace in the machine's log or in the world's broadcast log,
        // for a direct send as well as for a broadcast.
        Assert.Empty(m.EventLog);
        Assert.Empty(_world.Fsm.BroadcastLog);
    }

    [Fact]
    public void Disabled_and_inactive_machines_do_not_react()
    {
        var disabled = Machine("off");
        var inactive = Machine("hidden");
        Machine("on");
        _world.Step(0.02f);
        // Two separate ways to silence a machine: switching off the component, and switching off
        // the game object that carries it.
        disabled.Enabled = false;
        inactive.GameObject.SetActive(false);

        StateMachine.BroadcastEvent("GAME OVER");
        // IS_END is never set in this test, hence False.
        Assert.Equal(new[] { "on:False" }, _seen);
        Assert.Equal("Play", disabled.ActiveStateName);
        disabled.Enabled = true;
        StateMachine.BroadcastEvent("GAME OVER");
        // Looks only for the re-enabled machine's entry, because "on" hears the second broadcast
        // as well.
        Assert.Contains("off:False", _seen);
    }
}
