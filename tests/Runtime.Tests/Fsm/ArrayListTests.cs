/*
 * Covers named, typed lists attached to a game object, first through direct calls on
 * ArrayListProxy and then through state machine actions that find the list by its reference name.
 * In the action tests a single world step runs the whole chain of states, and the assertions read
 * the variables, the list and the active state it leaves behind.
 */
using TempoTower.Runtime.Fsm;
using TempoTower.Runtime.Fsm.Lists;

namespace TempoTower.Runtime.Tests.Fsm;

public sealed class ArrayListTests : IDisposable
{
    private readonly World _world = World.CreateCurrent();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Lists_are_found_by_reference_name_and_keep_their_element_type()
    {
        var holder = new GameObject("Lists");
        var scores = ArrayListProxy.Create(holder, "scores", VariableType.Int);
        var names = ArrayListProxy.Create(holder, "names", VariableType.String);

        Assert.Same(names, ArrayListProxy.Find(holder, "names"));
        Assert.Same(scores, ArrayListProxy.FindInScene("scores"));
        // Names are matched by case, so "Scores" does not find "scores".
        Assert.Null(ArrayListProxy.Find(holder, "Scores"));

        Assert.True(scores.Add(3));
        Assert.True(scores.Add(4f));         // a whole float is an int
        Assert.False(scores.Add("five"));    // refused, not stored
        Assert.False(scores.Add(1.5f));
        // Only the two accepted values are stored, and 4f is held as the int 4.
        Assert.Equal(new object?[] { 3, 4 }, scores.Items);
        // An index outside the list is reported by false from Set and null from Get, not by an
        // exception.
        Assert.False(scores.Set(5, 1));
        Assert.Null(scores.Get(-1));
        // A text list converts the number to "12", whereas the int list above refuses the text
        // "five".
        Assert.True(names.Add(12));
        Assert.Equal("12", names.Get(0));
    }

    [Fact]
    public void List_actions_add_get_set_count_and_clear_through_machine_variables()
    {
        var holder = new GameObject("Lists");
        var list = ArrayListProxy.Create(holder, "villagers", VariableType.Int);
        // Gives each action an owner setting of its own that points at the object holding the
        // list, since the machine sits on another object.
        FsmOwnerDefault On() => FsmOwnerDefault.Specify(holder);
        // The list goes from [7] to [7, 9], then to [8, 9] once index 0 is set. Index 1 puts 9 in
        // "read" and the count is 2. Finishing leads to "Read", where index 5 does not exist, so
        // FAILED leads on to "Failed" and the list is cleared.
        var sm = new FsmBuilder("M")
            .Variables(v => { v.DeclareInt("picked", 7); v.DeclareInt("count"); v.DeclareInt("read"); })
            .State("Fill", s => s
                .Do(new ArrayListAdd { gameObject = On(), reference = "villagers", value = FsmRef.Int("picked") })
                .Do(new ArrayListAdd { gameObject = On(), reference = "villagers", value = new FsmInt("", 9) })
                .Do(new ArrayListSet { gameObject = On(), reference = "villagers", atIndex = 0, value = new FsmInt("", 8) })
                .Do(new ArrayListGet { gameObject = On(), reference = "villagers", atIndex = 1, result = FsmRef.Int("read") })
                .Do(new ArrayListCount { gameObject = On(), reference = "villagers", count = FsmRef.Int("count") })
                .On("FAILED", "Failed")
                .OnFinished("Read"))
            .State("Read", s => s
                .Do(new ArrayListGet { gameObject = On(), reference = "villagers", atIndex = 5, result = FsmRef.Int("read"), failureEvent = "FAILED" })
                .On("FAILED", "Failed"))
            .State("Failed", s => s.Do(new ArrayListClear { gameObject = On(), reference = "villagers" }))
            .AttachTo(new GameObject("m"));
        _world.Step(0.02f);

        Assert.Equal(2, sm.Variables.GetFsmInt("count").Value);
        // The failed read at index 5 leaves the variable as it was, so it still holds the 9 from
        // the first state.
        Assert.Equal(9, sm.Variables.GetFsmInt("read").Value);
        Assert.Equal("Failed", sm.ActiveStateName);
        // The list is empty by now, while "count" keeps the 2 it was given before the clear.
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void A_missing_list_sends_the_failure_event()
    {
        var sm = new FsmBuilder("M")
            .State("A", s => s.Do(new ArrayListCount { reference = "nothing", failureEvent = "FAILED" }).On("FAILED", "B"))
            .State("B")
            .AttachTo(new GameObject("m"));
        _world.Step(0.02f);
        // The failure event is handled within the same step that entered "A".
        Assert.Equal("B", sm.ActiveStateName);
    }
}
