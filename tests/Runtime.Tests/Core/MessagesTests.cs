/*
 * Checks calls made to script methods by name, in three forms: a message sent to a whole object, a
 * call step in a state machine, and a coroutine started by a string. Small nested components write
 * what they hear into the shared list `Heard`, so its content shows who was reached, in what order
 * and with what argument. `Crowd` puts these components on one object for the delivery tests,
 * while `Counter` only adds numbers, so the allocation tests measure the calls and not the
 * handlers. The world is created before the constructor body runs and disposed after the test.
 */
using System.Collections;
using System.Reflection;
using TempoTower.Runtime.Fsm;
using TempoTower.Runtime.Fsm.Actions;

namespace TempoTower.Runtime.Tests.Core;

/// <summary>Calls by name: who receives, in what order, with what argument, and what it costs in play.</summary>
public sealed class MessagesTests : IDisposable
{
    private readonly World _world = World.CreateCurrent();
    private readonly CaptureLogSink _log = new();
    /// <summary>
    /// Static because the handlers sit in nested components that hold no reference to the test.
    /// xUnit makes a new test object for every case, so the constructor has to clear the list or
    /// entries of an earlier case would stay in it.
    /// </summary>
    private static readonly List<string> Heard = new();

    public MessagesTests()
    {
        _world.Clock.FixedStep = 0.1f;
        _world.Log.AddSink(_log);
        Heard.Clear();
    }

    public void Dispose() => _world.Dispose();

    private sealed class Plain : Behaviour { public void Ping() => Heard.Add("Plain"); }
    private sealed class Deaf : Behaviour { public void Pong() => Heard.Add("Deaf"); }
    private class Base : Behaviour { public virtual void Ping() => Heard.Add("Base"); }
    private sealed class Derived : Base { public override void Ping() => Heard.Add("Derived"); }
    private class Shadowed : Behaviour { public void Ping() => Heard.Add("Shadowed"); }
    /// <summary>
    /// `new` hides the inherited `Ping` instead of overriding it, so the type has two methods of
    /// that name. The expected lists hold "Shadowing" and no "Shadowed": the most derived one is
    /// called, and only once.
    /// </summary>
    private sealed class Shadowing : Shadowed { public new void Ping() => Heard.Add("Shadowing"); }
    private sealed class Hidden : Behaviour { private void Ping() => Heard.Add("Hidden"); }
    private sealed class Numbered : Behaviour { public void Ping(int n) => Heard.Add($"Numbered {n}"); }
    private sealed class Worded : Behaviour { public void Ping(string? s) => Heard.Add($"Worded {s ?? "null"}"); }
    private sealed class Answering : Behaviour { public bool Ping() { Heard.Add("Answering"); return true; } }
    /// <summary>
    /// A by-reference parameter takes part in the call but does not get the value: with the
    /// argument 5 the expected entry is still "ByReference 0".
    /// </summary>
    private sealed class ByReference : Behaviour { public void Ping(ref int n) => Heard.Add($"ByReference {n}"); }
    private sealed class Failing : Behaviour { public void Ping() => throw new InvalidOperationException("boom"); }

    /// <summary>
    /// The order of the AddComponent calls is the order the expected lists rely on. `Failing`
    /// stands before `Answering` and `ByReference`, so their entries prove that an exception does
    /// not cut the delivery short.
    /// </summary>
    private static GameObject Crowd()
    {
        var go = new GameObject("crowd");
        go.AddComponent<Plain>();
        go.AddComponent<Deaf>();
        go.AddComponent<Derived>();
        go.AddComponent<Shadowing>();
        go.AddComponent<Hidden>();
        go.AddComponent<Numbered>();
        go.AddComponent<Worded>();
        go.AddComponent<Failing>();
        go.AddComponent<Answering>();
        go.AddComponent<ByReference>();
        return go;
    }

    /// <summary>
    /// With an argument only the methods that take a parameter are expected, so "Plain" or
    /// "Answering" appear in the first row alone. Conversion to int rounds (2.6 is heard as 3),
    /// parses text ("7" as 7) and falls back to 0 where the text is no number ("x"). Conversion to
    /// string gives "5" and "2.6".
    /// </summary>
    public static TheoryData<object?, string[]> Arguments => new()
    {
        // Without an argument a method of one parameter hears its default.
        { null, ["Plain", "Derived", "Shadowing", "Hidden", "Numbered 0", "Worded null", "Answering", "ByReference 0"] },
        { 5, ["Numbered 5", "Worded 5", "ByReference 0"] },
        { "7", ["Numbered 7", "Worded 7", "ByReference 0"] },
        { "x", ["Numbered 0", "Worded x", "ByReference 0"] },
        { 2.6, ["Numbered 3", "Worded 2.6", "ByReference 0"] },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void A_message_reaches_every_component_with_the_method_in_their_order_with_the_argument_converted(object? argument, string[] expected)
    {
        var go = Crowd();
        int called = Messages.Send(go, "Ping", argument);
        Assert.Equal(expected, Heard);
        // The failing handler counts as called: its failure is logged and the rest still hear it.
        int failing = argument is null ? 1 : 0;
        // `Failing` writes nothing into `Heard`, so it has to be added to the count. Its `Ping`
        // takes no parameter and is reached only without an argument: 8 entries and 1 failure make
        // 9 calls, while the row for 5 gives 3 entries and 3 calls.
        Assert.Equal(expected.Length + failing, called);
        Assert.Equal(failing, _log.Messages(LogLevel.Error).Count(m => m.Contains("Failing.Ping failed: System.InvalidOperationException: boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_number_sent_typed_is_heard_as_when_it_was_boxed()
    {
        var go = Crowd();
        Messages.Send(go, "Ping", 5);
        var typed = Heard.ToArray();
        Heard.Clear();
        // The cast passes the same number with the static type object, where the first call passed
        // an int. Both ways must reach the same handlers with the same converted values.
        Messages.Send(go, "Ping", (object)5);
        Assert.Equal(Heard, typed);
    }

    [Fact]
    public void A_message_nobody_has_is_warned_about_only_when_a_receiver_is_required_and_the_result_of_a_call_is_handed_back()
    {
        var go = Crowd();
        Assert.Equal(0, Messages.Send(go, "Nobody"));
        Assert.Empty(_log.Messages(LogLevel.Warning));
        Assert.Equal(0, Messages.Send(go, "Nobody", requireReceiver: true));
        Assert.Contains("SendMessage Nobody has no receiver on 'crowd'", _log.Messages(LogLevel.Warning));

        // TryInvoke addresses one component and not the whole object. It returns whether the
        // method was found, and the method's own result comes back separately through the out
        // parameter, here the true that `Answering.Ping` returns.
        Assert.True(Messages.TryInvoke(go.GetComponent<Answering>()!, "Ping", null, out var answer));
        Assert.Equal(true, answer);
        Assert.False(Messages.TryInvoke(go.GetComponent<Deaf>()!, "Ping", null, out _));
    }

    /// <summary>
    /// The handlers only change integers, so any byte counted in the allocation tests comes from
    /// the calling side. Between them they cover no argument, a number, a string and a returned
    /// bool.
    /// </summary>
    private class Counter : Behaviour
    {
        public int Calls;
        public int Sum;
        public void Tick() => Calls++;
        public void Add(int n) => Sum += n;
        public void Say(string word) => Sum += word.Length;
        public bool Check() => ++Calls > 0;
    }

    [Fact]
    public void Calls_by_name_allocate_nothing_once_bound()
    {
        var go = new GameObject("counted");
        var counter = go.AddComponent<Counter>();
        go.AddComponent<Plain>();
        void Round()
        {
            Messages.Send(go, "Tick");
            Messages.Send(go, "Add", 2);
            Messages.Send(go, "Say", "word");
            Messages.Send(go, "Check");
        }
        // One round outside the measurement binds the four calls; what binding allocates must not
        // be counted.
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 201 rounds ran, the first one included. `Tick` and `Check` each add one call per round,
        // which makes 402, and `Add` and `Say` add 2 + 4 = 6 to the sum.
        Assert.Equal(402, counter.Calls);
        Assert.Equal(201 * 6, counter.Sum);
    }

    /// <summary>A counter of another type: its calls are bound apart from the <see cref="Counter"/>'s.</summary>
    private sealed class Rehearsal : Counter { }

    /// <summary>
    /// One entry into Busy runs the three calls in turn: `Check` raises Calls by 1, and the two
    /// words add 4 + 5 = 9 to Sum. The test multiplies these numbers by its visits.
    /// </summary>
    private static StateMachine CallingMachine(GameObject go) => new FsmBuilder("M")
        .State("Idle", s => s.On("GO", "Busy"))
        .State("Busy", s => s
            .Do(new CallMethod("Counter", "Check"))
            .Do(new CallMethod("Counter", "Say", "four"))
            .Do(new CallMethod("", "Say", "three"))
            .On("BACK", "Idle"))
        .AttachTo(go);

    /// <summary>
    /// The step after each event gives the machine a frame to act on it. The visit ends back in
    /// Idle, so the next GO enters Busy anew and runs its calls again.
    /// </summary>
    private void Visit(StateMachine machine)
    {
        machine.SendEvent("GO");
        _world.Step(0.1f);
        machine.SendEvent("BACK");
        _world.Step(0.1f);
    }

    [Fact]
    public void A_machine_binds_its_calls_when_it_starts_so_a_state_entered_in_play_allocates_nothing()
    {
        // The same machine over a script of another type goes first, so that what the process
        // does once (its first run of this code) is behind us, and the calls of the machine
        // measured are still unbound but for its start.
        var rehearsal = CallingMachine(new GameObject("rehearsal"));
        rehearsal.GameObject.AddComponent<Rehearsal>();
        var go = new GameObject("owner");
        var counter = go.AddComponent<Counter>();
        var machine = CallingMachine(go);
        // Both machines start in this step, before anything is measured. Without it the first
        // measured visit would also pay for the start.
        _world.Step(0.1f);
        Visit(rehearsal);

        // A collection may drop what the runtime keeps of a type (its names): the calls must not need them made again.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Visit(machine);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The visit that warmed up the code went to the rehearsal object, so this counter has seen
        // only the 50 measured visits: 50 checks and a sum of 450.
        Assert.Equal(50, counter.Calls);
        Assert.Equal(50 * 9, counter.Sum);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    private sealed class Routines : Behaviour
    {
        private IEnumerator Count(long n)
        {
            Heard.Add($"Count {n}");
            yield break;
        }

        private IEnumerator Optional(string word = "unused")
        {
            Heard.Add($"Optional {word ?? "null"}");
            yield break;
        }

        /// <summary>
        /// This has no yield and so is no iterator: it throws while being called, before there is a
        /// routine to run. That is why the caller gets a TargetInvocationException with the real
        /// failure inside it, and not a logged routine error.
        /// </summary>
        private IEnumerator Broken(int n) => throw new InvalidOperationException("no routine today");
    }

    [Fact]
    public void A_routine_started_by_name_gets_its_argument_as_reflection_gave_it()
    {
        var routines = new GameObject("r").AddComponent<Routines>();
        Assert.NotNull(routines.StartCoroutine("Count", 5));       // an int widens to the long it takes
        Assert.NotNull(routines.StartCoroutine("Count", 6L));
        Assert.NotNull(routines.StartCoroutine("Optional"));       // an optional parameter without argument hears null
        Assert.Equal(["Count 5", "Count 6", "Optional null"], Heard);

        // Starting a routine is stricter than sending a message: text that does not fit the number
        // throws here, whereas `Messages.Send` turns "x" into 0.
        Assert.Throws<ArgumentException>(() => routines.StartCoroutine("Count", "x"));
        var failure = Assert.Throws<TargetInvocationException>(() => routines.StartCoroutine("Broken", 1));
        Assert.Equal("no routine today", failure.InnerException!.Message);
        // An unknown name does not throw; it gives null and leaves a warning.
        Assert.Null(routines.StartCoroutine("Missing"));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("Coroutine 'Missing' couldn't be started", StringComparison.Ordinal));
    }
}
