/*
 * Fixes the rules for finding and sharing state machine variables. A lookup on a machine tries the
 * machine's own variables, then the globals, and otherwise hands out a detached variable with a
 * default value and logs a warning. Handles refer to shared storage, so a write through one is
 * seen through the others and raises the change notice. The last test applies the same sharing to
 * arrays, including resizing and conversion of elements.
 */
using System.Numerics;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Runtime.Tests.Fsm;

public sealed class FsmVariablesTests : IDisposable
{
    private readonly World _world = World.CreateCurrent();
    private readonly CaptureLogSink _log = new();
    private readonly StateMachine _machine;

    public FsmVariablesTests()
    {
        // Attached before any lookup so that the warnings of detached variables are captured.
        _world.Log.AddSink(_log);
        _machine = new GameObject("stage").AddComponent<StateMachine>();
        _machine.MachineName = "Stage";
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Where the looked-up name is declared; GlobalOfOtherType declares it as a float while the
    /// lookup asks for an int.
    /// </summary>
    public enum Where { Machine, Global, Both, Nowhere, GlobalOfOtherType }

    // Where the name is declared -> the value the machine lookup reads, whether a write through
    // it reaches the global, and whether a warning is logged.
    [Theory]
    [InlineData(Where.Machine, 7, false, false)]
    [InlineData(Where.Global, 3, true, false)]
    [InlineData(Where.Both, 7, false, false)]
    [InlineData(Where.Nowhere, 0, false, true)]
    [InlineData(Where.GlobalOfOtherType, 0, false, true)]
    public void Machine_lookup_follows_machine_then_global_then_detached(Where where, int expected, bool writeReachesGlobal, bool warns)
    {
        var globals = _world.Fsm.Globals;
        // The machine gets 7 and the globals get 3, so the value read tells which of the two was
        // found.
        if (where is Where.Machine or Where.Both) _machine.Variables.DeclareInt("ALL_SCORE", 7);
        if (where is Where.Global or Where.Both) globals.DeclareInt("ALL_SCORE", 3);
        if (where is Where.GlobalOfOtherType) globals.DeclareFloat("ALL_SCORE", 3f);

        var handle = _machine.Variables.GetFsmInt("ALL_SCORE");
        Assert.Equal(expected, handle.Value);
        // With only a global, 3 becomes 13 there. With both, the machine's 7 becomes 17 and the
        // global stays at 3.
        handle.Value += 10;

        // Null stands for no int global at all, so a detached default of 0 cannot be mistaken for
        // a declared value.
        var global = globals.Contains("ALL_SCORE", VariableType.Int) ? globals.GetFsmInt("ALL_SCORE").Value : (int?)null;
        if (writeReachesGlobal) Assert.Equal(expected + 10, global);
        else if (where == Where.Both) Assert.Equal(3, global);
        Assert.Equal(warns, _log.Contains(LogLevel.Warning, "ALL_SCORE"));
        // A type mismatch counts as not found: the float is neither converted nor overwritten by
        // the int write.
        if (where == Where.GlobalOfOtherType) Assert.Equal(3f, globals.GetFsmFloat("ALL_SCORE").Value);
    }

    [Fact]
    public void A_detached_variable_loses_writes_and_is_reported_once_per_name()
    {
        var first = _machine.Variables.GetFsmInt("nobody");
        first.Value = 5;
        // The 5 written to the first handle is gone, because a new lookup of the undeclared name
        // starts from 0 again.
        Assert.Equal(0, _machine.Variables.GetFsmInt("nobody").Value);
        Assert.False(_machine.Variables.Contains("nobody", VariableType.Int));
        Assert.False(_world.Fsm.Globals.Contains("nobody", VariableType.Int));
        // Another lookup of the same name, which must not add a second warning; a different name
        // gets one of its own.
        _machine.Variables.GetFsmInt("nobody");
        _machine.Variables.GetFsmString("other");
        Assert.Single(_log.Messages(LogLevel.Warning), m => m.Contains("\"nobody\""));
        Assert.Single(_log.Messages(LogLevel.Warning), m => m.Contains("\"other\""));
    }

    [Fact]
    public void Detached_defaults_per_type()
    {
        // The one undeclared name "x" is asked for as several types. Text and array come back
        // empty instead of null, while the two object kinds are null.
        var v = _machine.Variables;
        Assert.False(v.GetFsmBool("x").Value);
        Assert.Equal(0f, v.GetFsmFloat("x").Value);
        Assert.Equal("", v.GetFsmString("x").Value);
        Assert.Equal(Vector3.Zero, v.GetFsmVector3("x").Value);
        Assert.Null(v.GetFsmGameObject("x").Value);
        Assert.Null(v.GetFsmObject("x").Value);
        Assert.Equal(0, v.GetFsmArray("x").Length);
    }

    [Fact]
    public void Handles_share_one_value_and_survive_a_second_declaration()
    {
        var globals = _world.Fsm.Globals;
        globals.DeclareInt("GREAT_SCORE", 0);
        var kept = _machine.Variables.GetFsmInt("GREAT_SCORE"); // kept the way a script keeps its score handles
        var other = FsmVariables.GlobalVariables.GetFsmInt("GREAT_SCORE");
        kept.Value++;
        Assert.Equal(1, other.Value);

        // A machine that declares the name again (with a fresh initial value) must not cut the kept handle off.
        var redeclared = globals.DeclareInt("GREAT_SCORE", 10);
        // Declaring again returns the existing variable with its value set to 10, so the increment
        // through the old handle gives 11.
        Assert.Same(kept, redeclared);
        kept.Value++;
        Assert.Equal(11, globals.GetFsmInt("GREAT_SCORE").Value);
    }

    [Fact]
    public void A_variable_tells_its_listeners_each_new_value_however_it_is_written()
    {
        var globals = _world.Fsm.Globals;
        var score = globals.DeclareInt("ALL_SCORE", 0);
        var heard = new List<int>();
        score.Changed += heard.Add;

        score.Value = 5;
        score.Value = 5;                                          // the same value: nothing to tell
        _machine.Variables.GetFsmInt("ALL_SCORE").Value += 1;     // through a script's handle
        score.RawValue = 9.0;                                     // through a generic action
        var parameter = new FsmInt("p");
        // Once bound, the parameter writes through to the score, so the 20 below reaches the
        // score's listener.
        Assert.True(parameter.BindTo(score));
        parameter.Value = 20;                                     // through a bound parameter
        globals.DeclareInt("ALL_SCORE", 0);                       // a second declaration resets it
        // One entry for each real change: 5, then 5 + 1 = 6, the double 9.0 as the int 9, 20
        // through the parameter, and 0 from the reset. The repeated 5 is missing.
        Assert.Equal([5, 6, 9, 20, 0], heard);

        var text = globals.DeclareString("name", "a");
        var texts = new List<string>();
        text.Changed += texts.Add;
        text.Value = null!;
        text.Value = "";
        // Null is stored as an empty text, which differs from "a" and is told once; the empty text
        // written next is no change.
        Assert.Equal([""], texts);
    }

    [Fact]
    public void Texts_are_never_null()
    {
        var s = _machine.Variables.DeclareString("name", "a");
        s.Value = null!;
        Assert.Equal("", s.Value);
        // The untyped route converts the number to text instead of rejecting it.
        s.RawValue = 12;
        Assert.Equal("12", s.Value);
    }

    [Fact]
    public void Array_length_elements_replace_resize_and_set()
    {
        var a = _world.Fsm.Globals.DeclareArray("_CHARACTER_NO", VariableType.Int, 1, 2);
        var handle = _machine.Variables.GetFsmArray("_CHARACTER_NO");
        // The handle comes from the machine but refers to the global array, so the element shows
        // up in the array declared above.
        handle.Add(3);
        Assert.Equal(new[] { 1, 2, 3 }, a.IntValues());

        handle.Resize(5);
        // Growing fills the new places with the element type's default, here 0.
        Assert.Equal(new[] { 1, 2, 3, 0, 0 }, a.IntValues());
        handle.Set(4, 9);
        Assert.Equal(9, a.Get(4));
        handle.Resize(2);
        // Shrinking drops the end, including the 9 just written.
        Assert.Equal(new object?[] { 1, 2 }, a.Values);

        handle.RawValue = new[] { 7, 8 };           // an int[] is not an object[]: must not empty the array
        Assert.Equal(new[] { 7, 8 }, a.IntValues());
        handle.Replace(new object[] { "4", 5L });   // converted to the element type
        Assert.Equal(new[] { 4, 5 }, a.IntValues());
        // The array now has two elements, so the valid indexes are 0 and 1. Set does not grow the
        // array.
        Assert.Throws<ArgumentOutOfRangeException>(() => handle.Set(2, 1));

        var texts = new FsmArray("s", VariableType.String, "Stage1:100");
        texts.Resize(2);
        // A text array grows with empty texts, not nulls.
        Assert.Equal(new[] { "Stage1:100", "" }, texts.StringValues());
    }
}
