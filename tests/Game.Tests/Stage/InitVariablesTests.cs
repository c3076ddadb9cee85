/*
 * Checks what InitVariables.initialize does with a stage name, the settings file and the scene
 * objects. The constructor builds a world with settings rows, a camera, listeners, tower builders
 * and stage objects; a test then adjusts globals, objects or the settings file and calls Begin,
 * which puts the stage name in a global and runs initialize. Results are read back from the
 * globals, the camera, the captured log and ActiveObjects. xUnit creates a new instance for each
 * test case, so no case sees the world of another.
 */
using System.Numerics;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Tests.Stage;

public sealed class InitVariablesTests : IDisposable
{
    private readonly StageFixture _f = new();
    private readonly InitVariables _init;
    private readonly Camera _camera;
    /// <summary>
    /// Listeners and tower builders are keyed by their full path, stage objects by bare name
    /// without "Stages/", so the expected lists mix both forms.
    /// </summary>
    private readonly Dictionary<string, GameObject> _objects = new();
    private readonly Text _clearNum;

    public InitVariablesTests()
    {
        // The position i of a row, counted from 0, decides its other values: size is 5 + i, power
        // 10 + i, camera y 1.5 + i. Inserting or reordering rows therefore shifts the numbers the
        // tests expect.
        _f.WriteSettings(("Stage1", 1000, 2000, 3000), ("Stage2", 1100, 2100, 3100), ("Stage3", 1200, 2200, 3200),
            ("Stage4", 1, 2, 3), ("Stage5", 1, 2, 3), ("Stage5_Free", 1, 2, 3), ("Tutorial", 1, 2, 3),
            ("Stage2", 9, 9, 9), ("Extra", 1, 2, 3), ("Stage1_Free", 1, 2, 3));
        foreach (var path in new[] { "FlowletGUI/DamageListener", "FlowletGUI/FreeDamageListener", "Tower/NormalMakeTower", "Tower/FreeMakeTower" })
            _objects[path] = _f.Make(path);
        _clearNum = _f.Add<Text>("Canvas/PlayCanvas/ClearText/clearnum");
        var cameraObject = _f.Make("Main Camera");
        cameraObject.Transform.Position = new Vector3(0.5f, 0f, -10f);
        _camera = cameraObject.AddComponent<Camera>();

        var machine = _f.Machine();
        _init = _f.Add<InitVariables>("Stage Init");
        _init.fsm = machine;
        _init.m_camera = _camera;
        _init.tutorial = Stage("tutorial");
        _init.stage1 = Stage("stage1");
        _init.stage2 = Stage("stage2");
        _init.stage3 = Stage("stage3");
        _init.stage4 = Stage("stage4");
        _init.stage5 = Stage("stage5");
    }

    public void Dispose() => _f.Dispose();

    private GameObject Stage(string name)
    {
        var go = _f.Make("Stages/" + name);
        // Stage objects start switched off, so a stage name in ActiveObjects can only come from
        // initialize switching it on.
        go.SetActive(false);
        _objects[name] = go;
        return go;
    }

    /// <summary>
    /// Ordinal order puts capitals before lower case, so "Tower/NormalMakeTower" comes before
    /// "stage1". Expected lists written out in the tests must follow that order.
    /// </summary>
    private string[] ActiveObjects() => _objects.Where(kv => kv.Value.ActiveSelf).Select(kv => kv.Key).Order(StringComparer.Ordinal).ToArray();

    private void Begin(string stage)
    {
        _f.Globals.GetFsmString("local_stage_name").Value = stage;
        _init.initialize();
    }

    /// <summary>
    /// The 77 and 88 set before the call are markers: the Tutorial and Extra cases expect them
    /// back, which shows that initialize leaves both counts alone there. Stage5_Free gets the free
    /// counts 15 and 3 but neither a listener nor a builder, and Extra, which has a settings row
    /// but no object of its own, ends with stage1 on.
    /// </summary>
    [Theory]
    [InlineData("Stage3", 12, 2, new[] { "FlowletGUI/DamageListener", "Tower/NormalMakeTower", "stage3" })]
    [InlineData("Stage1", 6, 1, new[] { "FlowletGUI/DamageListener", "Tower/NormalMakeTower", "stage1" })]
    [InlineData("Stage1_Free", 15, 3, new[] { "FlowletGUI/FreeDamageListener", "Tower/FreeMakeTower", "stage1" })]
    [InlineData("Stage5_Free", 15, 3, new[] { "stage5" })]
    [InlineData("Tutorial", 77, 88, new[] { "tutorial" })]
    [InlineData("Extra", 77, 88, new[] { "stage1" })]
    public void Stage_rows_set_the_counts_and_switch_on_the_stage_objects(string stage, int clearNum, int baseCount, string[] on)
    {
        _f.Globals.GetFsmInt("CLEAR_Murabito_Num").Value = 77;
        _f.Globals.GetFsmInt("MakeBaseTowerCount").Value = 88;

        Begin(stage);

        Assert.Equal(clearNum, _f.Int("CLEAR_Murabito_Num"));
        Assert.Equal(baseCount, _f.Int("MakeBaseTowerCount"));
        Assert.Equal(on.Order(StringComparer.Ordinal).ToArray(), ActiveObjects());
    }

    [Fact]
    public void The_stage_variables_are_reset_and_the_entry_applied()
    {
        var g = _f.Globals;
        g.GetFsmBool("_HATIWARE_ON").Value = true;
        g.GetFsmBool("IS_END").Value = true;
        g.GetFsmInt("ALL_SCORE").Value = 5000;
        g.GetFsmInt("MISS_SCORE").Value = 4;
        g.GetFsmFloat("Power_val").Value = 3f;
        g.GetFsmFloat("LastMurabitoHeight").Value = 9f;
        g.GetFsmInt("otakara_num").Value = 2;
        g.GetFsmFloat("bpm").Value = 150f;
        // Only y may change, from 99 to the entry's 6; x and z are odd values so that overwriting
        // them would show.
        g.GetFsmVector3("StartPosition").Value = new Vector3(2f, 99f, 1.5f);

        Begin("Stage3");

        Assert.False(_f.Bool("_HATIWARE_ON"));
        Assert.False(_f.Bool("IS_END"));
        Assert.Equal(0, _f.Int("ALL_SCORE"));
        Assert.Equal(0, _f.Int("MISS_SCORE"));
        Assert.Equal(0f, _f.Float("Power_val"));
        Assert.Equal(-1.3f, _f.Float("LastMurabitoHeight"));
        Assert.Equal(0, _f.Int("otakara_num"));
        Assert.Equal(150f, _f.Float("bpm"));                 // kept across stages
        // Stage3 is the third entry of the fixture: size 7, chara y 6, camera y 3.5, power 12, treasures 3.
        Assert.Equal(12f, _f.Float("Power"));
        Assert.Equal(7f, _camera.OrthographicSize);
        Assert.Equal(new Vector3(2f, 6f, 1.5f), g.GetFsmVector3("StartPosition").Value);
        Assert.Equal(new Vector3(0.5f, 3.5f, -10f), _camera.Transform.Position);
        Assert.Equal(4f, _f.Float("add_x_right"));
        Assert.Equal(-4f, _f.Float("add_x_left"));
        Assert.Equal(3, _f.Int("clear_otakara_num"));
        Assert.Equal("3", _clearNum.Content);
        // The whole debug log is compared, so one more debug line written during initialize would
        // fail this test.
        Assert.Equal(["Stage3", "7"], _f.Diagnostics.ToArray());
        Assert.Same(_init.StageMap!.info[2], _init.StageMap.Find("Stage3"));
    }

    /// <summary>
    /// Stage2 is at positions 1 and 7 in the fixture. The first gives size 6 and power 11; the
    /// later one would give 12 and 17.
    /// </summary>
    [Fact]
    public void The_first_of_two_entries_with_the_same_name_is_applied()
    {
        Begin("Stage2");

        Assert.Equal(6f, _camera.OrthographicSize);
        Assert.Equal(11f, _f.Float("Power"));
    }

    /// <summary>
    /// Both calls run in one world. The free listener and builder from the first must go off in the
    /// second, while stage1 stays on beside stage3.
    /// </summary>
    [Fact]
    public void Listeners_and_tower_builders_of_an_earlier_stage_are_switched_off_but_stage_objects_stay()
    {
        Begin("Stage1_Free");
        Begin("Stage3");

        Assert.Equal(["FlowletGUI/DamageListener", "Tower/NormalMakeTower", "stage1", "stage3"], ActiveObjects());
    }

    [Fact]
    public void A_missing_tower_builder_or_label_is_skipped()
    {
        EngineObject.Destroy(_objects["Tower/FreeMakeTower"]);
        EngineObject.Destroy(_clearNum.GameObject);
        // The destroyed object also leaves the map, so that ActiveObjects does not query it.
        _objects.Remove("Tower/FreeMakeTower");

        Begin("Stage1");

        Assert.Equal(["FlowletGUI/DamageListener", "Tower/NormalMakeTower", "stage1"], ActiveObjects());
        Assert.Empty(_f.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_stage_without_an_entry_keeps_the_reset_and_says_why()
    {
        _f.Globals.GetFsmInt("ALL_SCORE").Value = 10;

        Begin("Stage9");

        Assert.Equal(0, _f.Int("ALL_SCORE"));
        // With no row to apply, Power is left at 10 and the score is still cleared.
        Assert.Equal(10f, _f.Float("Power"));
        Assert.Contains(_f.Log.Messages(LogLevel.Error), m => m.Contains("no entry for 'Stage9'"));
        // The listeners and builders are expected off as well, so switching them off does not
        // depend on finding an entry.
        Assert.Empty(ActiveObjects());
    }

    [Fact]
    public void Unreadable_settings_are_an_error_line_not_an_exception()
    {
        // This replaces the constructor's file after the component was added, so initialize has to
        // read the settings when it is called. The text fails twice over: the outer object is
        // never closed, and power is a word instead of a number.
        _f.WriteSettings("{\"info\": [ {\"name\": \"Stage1\", \"power\": \"ten\" } ]");

        Begin("Stage1");

        Assert.Contains(_f.Log.Messages(LogLevel.Error), m => m.StartsWith("Stage settings could not be read"));
        Assert.Null(_init.StageMap);
    }

    [Fact]
    public void Stage_score_is_reset_through_the_machine_which_reaches_the_global()
    {
        _f.Globals.GetFsmInt("ALL_SCORE").Value = 500;
        // The machine's lookup yields the very same variable object as the globals, so a reset
        // made through either one is seen by both.
        Assert.Same(_f.Globals.GetFsmInt("ALL_SCORE"), _init.fsm!.Variables.GetFsmInt("ALL_SCORE"));

        Begin("Stage1");

        Assert.Equal(0, _f.Int("ALL_SCORE"));
    }
}
