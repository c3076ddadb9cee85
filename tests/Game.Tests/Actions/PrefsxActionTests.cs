/*
 * Checks how the preference actions turn state machine variables into stored values and back, and
 * how the list actions do this one element at a time. A test creates a world, puts the actions in
 * a machine's state and steps the world, which enters the state and runs them in order. Results
 * are then read from the Prefs store, from the machine's variables and event log, and from the
 * captured log. The world must be made current before any GameObject is created, and variables and
 * stored values must be in place before the first step.
 */
using System.Numerics;
using TempoTower.Game.Actions;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using TempoTower.Runtime.Fsm.Lists;
using Color = TempoTower.Runtime.Color;

namespace TempoTower.Game.Tests.Actions;

public class PrefsxActionTests
{
    private sealed record Run(World World, StateMachine Machine, CaptureLogSink Log);

    /// <summary>Runs the actions in a one-state machine whose variables <paramref name="declare"/> declares.</summary>
    private static Run Enter(Action<FsmVariables> declare, params FsmStateAction[] actions)
    {
        var world = World.CreateCurrent();
        var log = new CaptureLogSink();
        // The sink must be attached before the step, because errors are logged while the actions
        // run.
        world.Log.AddSink(log);
        var go = new GameObject("Saver");
        var machine = new FsmBuilder("Saver").Variables(declare).State("Run", s => s.Do(actions)).State("Done").AttachTo(go);
        // One frame enters the Run state and executes its actions in order, so a save and a load
        // listed together are both done when this returns.
        world.Step(0.02f);
        return new Run(world, machine, log);
    }

    /// <summary>
    /// A literal key: the variable name is empty and the value is given directly, unlike the FsmVar
    /// values below, which refer to a machine variable by name.
    /// </summary>
    private static FsmString Key(string k) => new("", k);

    private static PrefxSetValue Save(string key, VariableType type, string variable) =>
        new() { keys = [Key(key)], values = [new FsmVar(type, variable)] };

    private static PrefsxGetValue Load(string key, VariableType type, string variable) =>
        new() { keys = [Key(key)], values = [new FsmVar(type, variable)] };

    [Fact]
    public void A_true_bool_is_stored_as_one()
    {
        var run = Enter(v => v.DeclareBool("flag", true), Save("k", VariableType.Bool, "flag"));
        Assert.Equal(1, run.World.Prefs.GetInt("k"));
    }

    /// <summary>
    /// The flag starts as true, so a false afterwards can only come from the load. A stored bool is
    /// therefore not read as "anything but zero": 2 does not count as true.
    /// </summary>
    [Fact]
    public void A_stored_two_loads_false()
    {
        // The store must hold the 2 before the frame runs. Enter creates the world and steps it in
        // one go, so the setup is done by hand here.
        var world = World.CreateCurrent();
        world.Prefs.SetInt("k", 2);
        var go = new GameObject("Saver");
        var machine = new FsmBuilder("Saver").Variables(v => v.DeclareBool("flag", true))
            .State("Run", s => s.Do(Load("k", VariableType.Bool, "flag"))).AttachTo(go);
        world.Step(0.02f);
        Assert.False(machine.Variables.GetFsmBool("flag").Value);
    }

    /// <summary>
    /// The block is one tag byte of 0 followed by 32-bit little-endian floats. Two floats make 1 +
    /// 2 * 4 = 9 bytes, which Base64 turns into 9 / 3 * 4 = 12 characters without padding.
    /// </summary>
    [Fact]
    public void A_vector2_is_a_nine_byte_float_block_that_reads_back_as_vector2_only()
    {
        var run = Enter(v =>
        {
            v.DeclareVector2("v2", new Vector2(1, 2));
            v.DeclareVector2("back2");
            v.DeclareVector3("back3", new Vector3(7, 7, 7));
        }, Save("pos", VariableType.Vector2, "v2"), Load("pos", VariableType.Vector2, "back2"), Load("pos", VariableType.Vector3, "back3"));

        var bytes = Convert.FromBase64String(run.World.Prefs.GetString("pos"));
        Assert.Equal(12, run.World.Prefs.GetString("pos").Length);
        Assert.Equal(new byte[] { 0, 0, 0, 0x80, 0x3F, 0, 0, 0, 0x40 }, bytes);
        Assert.Equal(new Vector2(1, 2), run.Machine.Variables.GetFsmVector2("back2").Value);
        // back3 started at (7, 7, 7), so zero shows that a block with too few floats writes the
        // default instead of leaving the variable alone.
        Assert.Equal(Vector3.Zero, run.Machine.Variables.GetFsmVector3("back3").Value);
    }

    /// <summary>
    /// The reverse mismatch is accepted: three floats are stored, the first two fill the Vector2
    /// and the 6 is ignored.
    /// </summary>
    [Fact]
    public void A_stored_vector3_reads_as_a_vector2_of_its_x_and_y()
    {
        var run = Enter(v =>
        {
            v.DeclareVector3("v3", new Vector3(4, 5, 6));
            v.DeclareVector2("back2");
        }, Save("p", VariableType.Vector3, "v3"), Load("p", VariableType.Vector2, "back2"));
        Assert.Equal(new Vector2(4, 5), run.Machine.Variables.GetFsmVector2("back2").Value);
    }

    /// <summary>
    /// Two defaults differ here. A value bound to no variable is saved with alpha 1, while a key
    /// missing from the store loads with alpha 0. The variable c starts white, so the transparent
    /// result shows that a missing key still overwrites it.
    /// </summary>
    [Fact]
    public void An_unset_colour_saves_opaque_black_while_an_absent_one_loads_transparent()
    {
        var run = Enter(v => v.DeclareColor("c", Color.White),
            new PrefxSetValue { keys = [Key("unset")], values = [new FsmVar(VariableType.Color, "")] },
            Load("absent", VariableType.Color, "c"));

        Assert.Equal(PrefsxLayout.FloatBlock(0, 0, 0, 1), run.World.Prefs.GetString("unset"));
        Assert.Equal(new Color(0, 0, 0, 0), run.Machine.Variables.GetFsmColor("c").Value);
    }

    /// <summary>
    /// The rows break the block in three ways: 6 bytes leave 5 after the tag, which is no whole
    /// number of floats; the text is not Base64; the tag is not the one for floats. The first two
    /// share a message, the third has its own.
    /// </summary>
    [Theory]
    [InlineData("AAAAAAAA", "Corrupt preference file for bad")]           // 6 bytes
    [InlineData("not base64!", "Corrupt preference file for bad")]
    [InlineData("AwAAgD8AAABA", "bad is not a Float array")]              // tag 3
    public void Damaged_blocks_load_the_default_with_an_error_and_the_rest_goes_on(string stored, string error)
    {
        var world = World.CreateCurrent();
        var log = new CaptureLogSink();
        world.Log.AddSink(log);
        world.Prefs.SetString("bad", stored);
        world.Prefs.SetInt("good", 42);
        var machine = new FsmBuilder("Loader")
            .Variables(v => { v.DeclareVector3("v", new Vector3(9, 9, 9)); v.DeclareInt("n"); })
            .State("Run", s => s.Do(new PrefsxGetValue
            {
                keys = [Key("bad"), Key("good")],
                values = [new FsmVar(VariableType.Vector3, "v"), new FsmVar(VariableType.Int, "n")],
            }))
            .AttachTo(new GameObject("Loader"));
        world.Step(0.02f);

        // The variable held (9, 9, 9), so zero means the default was written. The 42 below shows
        // that the error ends just its own entry and the loop goes on.
        Assert.Equal(Vector3.Zero, machine.Variables.GetFsmVector3("v").Value);
        Assert.Equal(42, machine.Variables.GetFsmInt("n").Value);
        Assert.True(log.Contains(LogLevel.Error, error));
    }

    /// <summary>
    /// The entries are an unsupported type, a plain int, a key set to None and an empty literal
    /// key. The save logs the first, still stores b, and ends as finished.
    /// </summary>
    [Fact]
    public void Unsupported_types_are_reported_per_entry_and_skipped()
    {
        var save = new PrefxSetValue
        {
            keys = [Key("a"), Key("b"), new FsmString { IsNone = true }, Key("")],
            values = [new FsmVar(VariableType.GameObject, "go"), new FsmVar(VariableType.Int, "n"), new FsmVar(VariableType.Int, "n"), new FsmVar(VariableType.Int, "n")],
        };
        var run = Enter(v => v.DeclareInt("n", 5), save);

        Assert.True(run.Log.Contains(LogLevel.Error, "Prefsx does not support saving GameObject"));
        Assert.Equal(5, run.World.Prefs.GetInt("b"));
        Assert.Equal(5, run.World.Prefs.GetInt(""));     // an empty literal key is a key
        // The settings check words its message differently from the run-time log, which says
        // "support saving", so the two texts have to be maintained separately.
        Assert.Equal("Prefsx does not support GameObject", save.ErrorCheck());
        // No variable q is declared and this action is not run, so the check judges the type
        // without needing the variable.
        Assert.Equal("", Save("k", VariableType.Quaternion, "q").ErrorCheck());
        Assert.True(save.Finished);
    }

    /// <summary>
    /// Values are loaded into second variables, such as f into f2, so an equal result must have
    /// passed through the store. Both actions share one state and depend on their order, save
    /// first.
    /// </summary>
    [Fact]
    public void Every_supported_kind_round_trips()
    {
        var run = Enter(v =>
        {
            v.DeclareFloat("f", 1.5f); v.DeclareInt("i", -7); v.DeclareString("s", "ななし");
            v.DeclareRect("r", new Rect(1, 2, 3, 4)); v.DeclareQuaternion("q").Value = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f);
            v.DeclareFloat("f2"); v.DeclareInt("i2"); v.DeclareString("s2"); v.DeclareRect("r2"); v.DeclareQuaternion("q2");
        },
            new PrefxSetValue
            {
                keys = [Key("f"), Key("i"), Key("s"), Key("r"), Key("q")],
                values = [new(VariableType.Float, "f"), new(VariableType.Int, "i"), new(VariableType.String, "s"), new(VariableType.Rect, "r"), new(VariableType.Quaternion, "q")],
            },
            new PrefsxGetValue
            {
                keys = [Key("f"), Key("i"), Key("s"), Key("r"), Key("q")],
                values = [new(VariableType.Float, "f2"), new(VariableType.Int, "i2"), new(VariableType.String, "s2"), new(VariableType.Rect, "r2"), new(VariableType.Quaternion, "q2")],
            });
        var v = run.Machine.Variables;
        Assert.Equal((1.5f, -7, "ななし", new Rect(1, 2, 3, 4)), (v.GetFsmFloat("f2").Value, v.GetFsmInt("i2").Value, v.GetFsmString("s2").Value, v.GetFsmRect("r2").Value));
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), v.GetFsmQuaternion("q2").Value);
    }

    // ----- deleting element-wise lists -----

    private static (Run Run, PrefsxDeleteArrayList Action) Delete(Action<IPreferenceStore> seed, bool destroy, bool withList, int entries = 1)
    {
        var world = World.CreateCurrent();
        var log = new CaptureLogSink();
        world.Log.AddSink(log);
        seed(world.Prefs);
        var go = new GameObject("Lists");
        // The component is optional because stored keys can be deleted without it; it matters when
        // the action is also told to destroy it.
        if (withList) ArrayListProxy.Create(go, "L", VariableType.Int);
        var action = new PrefsxDeleteArrayList
        {
            reference = Key("L"),
            alsoDestroyArrayList = new FsmBool("", destroy),
            deleteDone = FsmRef.Bool("done"),
            finishedEvent = "DELETED",
            failureEvent = "DELETE_FAILED",
        };
        var machine = new FsmBuilder("Lists").Variables(v => v.DeclareBool("done"))
            .State("Delete", s => s.Do(action).On("DELETED", "Idle").On("DELETE_FAILED", "Idle"))
            .State("Idle", s => s.On("AGAIN", "Delete"))
            .AttachTo(go);
        world.Step(0.02f);
        for (int i = 1; i < entries; i++)
        {
            machine.SendEvent("AGAIN");
            world.Step(0.02f);
        }
        return (new Run(world, machine, log), action);
    }

    /// <summary>
    /// A stored list has its length under name_Count and its elements under name:index. The key
    /// "other" belongs to no list and must survive a delete.
    /// </summary>
    private static void SeedList(IPreferenceStore p)
    {
        p.SetInt("L_Count", 3);
        p.SetInt("L:0", 1); p.SetInt("L:1", 2); p.SetInt("L:2", 3);
        p.SetInt("other", 9);
    }

    [Fact]
    public void Deleting_a_counted_list_removes_its_elements_then_its_count()
    {
        var (run, _) = Delete(SeedList, destroy: false, withList: false);
        var p = run.World.Prefs;
        Assert.False(p.HasKey("L:0") || p.HasKey("L:1") || p.HasKey("L:2") || p.HasKey("L_Count"));
        Assert.True(p.HasKey("other"));
        Assert.True(run.Machine.Variables.GetFsmBool("done").Value);
        // Both result events start with DELETE, so the filter keeps them and drops others such as
        // AGAIN.
        Assert.Equal(["DELETED"], run.Machine.EventLog.Where(e => e.StartsWith("DELETE")));
    }

    /// <summary>
    /// Without L_Count the action has no length to go by, so L:0 stays in the store. The failure
    /// event does not end the action: DELETED follows it, and listeners must expect both.
    /// </summary>
    [Fact]
    public void Deleting_without_a_count_reports_it_sends_failure_and_still_finishes()
    {
        var (run, _) = Delete(p => p.SetInt("L:0", 1), destroy: false, withList: false);
        Assert.True(run.Log.Contains(LogLevel.Error,
            "Array Prefsx ERROR - Something went wrong when saving array - key count is 0 ? Need to manually delete key(s)   @   array: L"));
        Assert.True(run.World.Prefs.HasKey("L:0"));
        Assert.Equal(["DELETE_FAILED", "DELETED"], run.Machine.EventLog.Where(e => e.StartsWith("DELETE")));
    }

    /// <summary>
    /// The first pass removes L_Count, so the second takes the missing-count path. That gives
    /// DELETED from the first pass, then DELETE_FAILED and DELETED from the second.
    /// </summary>
    [Fact]
    public void A_second_delete_finds_no_count_and_fails_before_it_finishes()
    {
        var (run, _) = Delete(SeedList, destroy: false, withList: false, entries: 2);
        Assert.Equal(["DELETED", "DELETE_FAILED", "DELETED"], run.Machine.EventLog.Where(e => e.StartsWith("DELETE")));
    }

    /// <summary>
    /// With destroy on, done becomes true if the component was there; if not, it stays false and an
    /// error is logged. The stored count goes in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Removing_the_list_component_too_is_done_only_when_it_was_there(bool withList, bool done)
    {
        var (run, _) = Delete(SeedList, destroy: true, withList: withList);
        // Another frame passes before the lookup, giving a destroyed component time to leave the
        // object.
        run.World.Step(0.02f);
        Assert.Equal(done, run.Machine.Variables.GetFsmBool("done").Value);
        Assert.Null(ArrayListProxy.Find(GameObject.Find("Lists"), "L"));
        Assert.False(run.World.Prefs.HasKey("L_Count"));
        Assert.Equal(!withList, run.Log.Contains(LogLevel.Error, "Array Prefsx ERROR - Missing Array list porxy from source ?    @   array: L"));
    }

    // ----- saving and loading element-wise lists -----

    [Fact]
    public void Lists_save_element_by_element_and_load_back()
    {
        var world = World.CreateCurrent();
        var go = new GameObject("Lists");
        var scores = ArrayListProxy.Create(go, "scores", VariableType.Int);
        foreach (var n in new[] { 500, 400, 300 }) scores.Add(n);
        var spots = ArrayListProxy.Create(go, "spots", VariableType.Vector3);
        spots.Add(new Vector3(1, 2, 3));
        // The old count covers indexes 0 to 5 and the new list fills 0 to 2, so saving has to
        // remove the stale scores:5 as well as write the new count.
        world.Prefs.SetInt("scores:5", 1);   // left over from an older, longer save
        world.Prefs.SetInt("scores_Count", 6);

        var machine = new FsmBuilder("Lists")
            .State("Save", s => s.Do(new PrefsxSaveArrayList { reference = Key("scores") }, new PrefsxSaveArrayList { reference = Key("spots") }).On("LOAD", "Load"))
            .State("Load", s => s.Do(new PrefsxLoadArrayList { reference = Key("scores") }, new PrefsxLoadArrayList { reference = Key("spots") }))
            .AttachTo(go);
        world.Step(0.02f);

        // These checks come before the load, while the store holds just what saving left there.
        Assert.Equal(3, world.Prefs.GetInt("scores_Count"));
        Assert.Equal(400, world.Prefs.GetInt("scores:1"));
        Assert.False(world.Prefs.HasKey("scores:5"));
        Assert.Equal(PrefsxLayout.FloatBlock(1, 2, 3), world.Prefs.GetString("spots:0"));

        // One list is emptied and the other lengthened, so loading must replace the contents.
        // Appending would leave three vectors in spots instead of one.
        scores.Clear();
        spots.Add(new Vector3(9, 9, 9));
        machine.SendEvent("LOAD");
        world.Step(0.02f);

        Assert.Equal(new object?[] { 500, 400, 300 }, scores.Items);
        Assert.Equal(new object?[] { new Vector3(1, 2, 3) }, spots.Items);
    }
}
