/*
 * Checks the tweened move action on three levels: the argument table it builds, the paths it takes
 * from objects or from a named path, and the tween and events that follow. A test configures an
 * action with MoveTo, Run puts it in a small machine and steps one frame of 0.1 seconds to enter
 * its state, and Frames moves time on. The table tests read LastTable and LastObjectPath; the
 * later ones watch the mover, the event log and the TweenFsmEvents relay component. xUnit creates
 * a new instance for each test, so the world, log and mover are not shared between tests.
 */
using System.Numerics;
using TempoTower.Game.Actions;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Tests.Actions;

public class TweenMoveTo_v2Tests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this world is already current when
    /// the mover is created.
    /// </summary>
    private readonly World _world = World.CreateCurrent();
    private readonly CaptureLogSink _log = new();
    private readonly GameObject _mover;

    public TweenMoveTo_v2Tests()
    {
        _world.Log.AddSink(_log);
        _mover = new GameObject("Mover");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Reset fills in the defaults that tests rely on, such as a time of 1 second and a linear
    /// ease. It has to come before configure, or it would wipe the test's own settings.
    /// </summary>
    private static TweenMoveTo_v2 MoveTo(Action<TweenMoveTo_v2>? configure = null)
    {
        var action = new TweenMoveTo_v2();
        action.Reset();
        configure?.Invoke(action);
        return action;
    }

    /// <summary>A machine on the mover whose first state runs the action; the first frame enters it.</summary>
    private StateMachine Run(TweenMoveTo_v2 action, GameObject? on = null)
    {
        // ARRIVED takes effect when a test names it as the action's finishEvent; LEAVE is sent by
        // hand to interrupt the move. AGAIN returns to Move for another entry.
        var machine = new FsmBuilder("Mover")
            .State("Move", s => s.Do(action).On("ARRIVED", "Done").On("LEAVE", "Idle"))
            .State("Idle", s => s.On("AGAIN", "Move"))
            .State("Done", s => s.On("AGAIN", "Move"))
            .AttachTo(on ?? _mover);
        // This frame enters Move, so the times in later Frames calls count from here.
        _world.Step(0.1f);
        return machine;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _world.Step(0.1f);
    }

    /// <summary>
    /// The parent is set first so that the position is then given in the parent's space. Without a
    /// parent it is the world position.
    /// </summary>
    private static GameObject At(string name, Vector3 localPosition, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent.Transform);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    // ----- the argument table -----

    [Fact]
    public void A_point_alone_gives_the_plain_table_in_order()
    {
        // Just the destination is set, so the other values checked below are the defaults.
        var action = MoveTo(a => a.vectorPosition = new Vector3(10, 0, 0));
        Run(action);

        var table = action.LastTable!;
        // The keys are compared as a sequence, so adding, dropping or reordering a table entry
        // breaks this test.
        Assert.Equal(
            ["position", "time", "delay", "easetype", "looptype", "oncomplete", "oncompleteparams",
             "onstart", "onstartparams", "ignoretimescale", "name", "islocal", "axis", "orienttopath"],
            table.Keys);
        Assert.Equal(new Vector3(10, 0, 0), table["position"]);
        Assert.Equal(1f, table["time"]);
        Assert.Equal(0f, table["delay"]);
        Assert.Equal(EaseType.Linear, table["easetype"]);
        Assert.Equal(LoopType.None, table["looptype"]);
        Assert.Equal(TweenFsmEvents.CompleteHandler, table["oncomplete"]);
        Assert.Equal(TweenFsmEvents.StartHandler, table["onstart"]);
        // Both callback parameters carry the tween id of this entry, the same number that the
        // relay holds in TweenId.
        Assert.Equal(action.CurrentTweenId, table["oncompleteparams"]);
        Assert.Equal(action.CurrentTweenId, table["onstartparams"]);
        Assert.Equal(false, table["ignoretimescale"]);
        Assert.Equal("", table["name"]);
        Assert.Equal(false, table["islocal"]);
        Assert.Equal("", table["axis"]);
        Assert.Equal(true, table["orienttopath"]);
    }

    /// <summary>
    /// A row holds a change to make, the entries the table must then contain and the keys it must
    /// lack. With speed 3 and time 2, for example, the table has speed 3 and no time key. Unset
    /// inputs do not behave alike: an unset realTime is written as false, but an unset orientToPath
    /// leaves its key out, so that input has three outcomes.
    /// </summary>
    private static readonly Dictionary<string, (Action<TweenMoveTo_v2> Configure, (string Key, object Value)[] Present, string[] Absent)> Settings = new()
    {
        ["speed wins over time"] = (a => { a.speed = 3f; a.time = 2f; }, [("speed", 3f)], ["time"]),
        ["unset time is one second"] = (a => a.time = FsmRef.None(new FsmFloat()), [("time", 1f)], ["speed"]),
        ["unset delay is none"] = (a => a.delay = FsmRef.None(new FsmFloat()), [("delay", 0f)], []),
        ["delay"] = (a => a.delay = 0.25f, [("delay", 0.25f)], []),
        ["self space"] = (a => a.space = TweenSpace.Self, [("islocal", true)], []),
        ["axis by name"] = (a => a.axis = TweenAxis.XZ, [("axis", "xz")], []),
        ["tween name"] = (a => a.id = "drop", [("name", "drop")], []),
        ["real time"] = (a => a.realTime = true, [("ignoretimescale", true)], []),
        ["unset real time"] = (a => a.realTime = FsmRef.None(new FsmBool()), [("ignoretimescale", false)], []),
        ["orientation off"] = (a => a.orientToPath = false, [("orienttopath", false)], []),
        ["orientation unset"] = (a => a.orientToPath = FsmRef.None(new FsmBool()), [], ["orienttopath"]),
        ["ease and loop"] = (a => { a.easeType = EaseType.EaseInOutBack; a.loopType = LoopType.PingPong; },
            [("easetype", EaseType.EaseInOutBack), ("looptype", LoopType.PingPong)], []),
        ["no look target"] = (_ => { }, [], ["looktarget", "looktime", "path", "movetopath", "lookahead"]),
    };

    /// <summary>
    /// Only the row names go through the theory data; the test looks up the delegate and the
    /// expected values by name.
    /// </summary>
    public static TheoryData<string> SettingNames => new(Settings.Keys);

    [Theory]
    [MemberData(nameof(SettingNames))]
    public void Settings_reach_the_table(string setting)
    {
        var (configure, present, absent) = Settings[setting];
        var action = MoveTo(a =>
        {
            a.vectorPosition = new Vector3(1, 0, 0);
            configure(a);
        });
        Run(action);

        var table = action.LastTable!;
        foreach (var (key, value) in present) Assert.Equal(value, table[key]);
        foreach (var key in absent) Assert.False(table.Contains(key), $"\"{key}\" should not be in the table");
    }

    /// <summary>
    /// In world space the result is (1, 2, 3) + (1, 0, 0) = (2, 2, 3), whatever the parent. In self
    /// space the target is first converted: ((1 - 10) / 2, 2 / 2, 3 / 2) = (-4.5, 1, 1.5). The
    /// offset is added after that, unscaled, which gives (-3.5, 1, 1.5). Without a parent both
    /// spaces agree, and with a destroyed target the offset alone is the destination.
    /// </summary>
    [Theory]
    // Target at world (1, 2, 3), offset (1, 0, 0); the mover's parent, when it has one, sits at (10, 0, 0) scaled by 2.
    [InlineData(TweenSpace.World, true, false, 2f, 2f, 3f)]
    [InlineData(TweenSpace.Self, true, false, -3.5f, 1f, 1.5f)]
    [InlineData(TweenSpace.Self, false, false, 2f, 2f, 3f)]
    [InlineData(TweenSpace.World, true, true, 1f, 0f, 0f)]
    public void The_destination_is_the_object_plus_the_offset_in_the_chosen_space(TweenSpace space, bool parented, bool targetGone, float x, float y, float z)
    {
        if (parented)
        {
            var parent = At("Rig", new Vector3(10, 0, 0));
            parent.Transform.LocalScale = new Vector3(2, 2, 2);
            _mover.Transform.SetParent(parent.Transform);
        }
        var target = At("Goal", new Vector3(1, 2, 3));
        if (targetGone)
        {
            // The frame after Destroy lets the destruction take effect, so the action is entered
            // with a reference to an object that is gone.
            EngineObject.Destroy(target);
            _world.Step(0.1f);
        }
        var action = MoveTo(a =>
        {
            a.transformPosition = new FsmGameObject("", target);
            a.vectorPosition = new Vector3(1, 0, 0);
            a.space = space;
        });
        Run(action);

        var position = (Vector3)action.LastTable!["position"]!;
        Assert.Equal(new Vector3(x, y, z), position);
    }

    [Theory]
    [InlineData(false, true, false, 3f, 0f, 0f, 0f)]   // a point alone; look time unset is 0
    [InlineData(true, true, true, 1f, 5f, 0f, 0.5f)]   // the object plus the point as an offset
    [InlineData(true, false, true, 0f, 5f, 0f, 0.5f)]  // the object alone
    public void The_look_target_is_the_object_plus_the_vector_or_the_vector_alone(bool useObject, bool useVector, bool useTime, float x, float y, float z, float lookTime)
    {
        var eye = At("Eye", new Vector3(0, 5, 0));
        var action = MoveTo(a =>
        {
            a.vectorPosition = new Vector3(1, 0, 0);
            if (useObject) a.lookAtObject = new FsmGameObject("", eye);
            // The vector has two roles: beside an object it is an offset, so (0, 5, 0) + (1, 0, 0)
            // gives (1, 5, 0); without one it is the point itself. NoVector3 marks it as unset,
            // and the object's position is then used as it is.
            a.lookAtVector = useVector ? new FsmVector3("", useObject ? new Vector3(1, 0, 0) : new Vector3(3, 0, 0)) : FsmRef.NoVector3();
            if (useTime) a.lookTime = 0.5f;
        });
        Run(action);

        Assert.Equal(new Vector3(x, y, z), action.LastTable!["looktarget"]);
        Assert.Equal(lookTime, action.LastTable["looktime"]);
    }

    // ----- paths -----

    /// <summary>
    /// Path objects A, B, C at local (1|2|3, 0, 0) under a track at (0, 10, 0), so their world
    /// points are (1|2|3, 10, 0); offsets a, b, c are (0, 0, 1|2|3). The mover's parent sits at (5, 0, 0).
    /// </summary>
    private TweenMoveTo_v2 ThreePointPath(TweenSpace space, bool reverse)
    {
        // The nodes are placed local to the track, so its height of 10 tells world points (y = 10)
        // from local ones (y = 0) in the expected paths.
        var track = At("Track", new Vector3(0, 10, 0));
        var nodes = new[] { At("A", new Vector3(1, 0, 0), track), At("B", new Vector3(2, 0, 0), track), At("C", new Vector3(3, 0, 0), track) };
        _mover.Transform.SetParent(At("Rig", new Vector3(5, 0, 0)).Transform);
        return MoveTo(a =>
        {
            // This point lies off the path. It is still written to the table, but a path tween
            // ends at its last path point instead.
            a.vectorPosition = new Vector3(9, 9, 9);
            a.transforms = nodes.Select(n => new FsmGameObject("", n)).ToArray();
            a.vectors = [new Vector3(0, 0, 1), new Vector3(0, 0, 2), new Vector3(0, 0, 3)];
            a.space = space;
            a.reverse = reverse;
        });
    }

    /// <summary>
    /// The self-space rows take their points from different places. Forward, A's world point (1,
    /// 10, 0) less the mover's parent at (5, 0, 0) is (-4, 10, 0), and offset a makes it (-4, 10,
    /// 1). Reversed, C keeps its own local (3, 0, 0), and offset c makes it (3, 0, 3), without the
    /// track's height. Using one conversion for both directions would break one of these rows.
    /// </summary>
    public static TheoryData<TweenSpace, bool, Vector3[]> Paths => new()
    {
        // A + a, B + b, C + c
        { TweenSpace.World, false, [new(1, 10, 1), new(2, 10, 2), new(3, 10, 3)] },
        // C + c, B + b, A + a: the order turns, each object keeps its own offset
        { TweenSpace.World, true, [new(3, 10, 3), new(2, 10, 2), new(1, 10, 1)] },
        // forward in self space: world points in the mover's parent space
        { TweenSpace.Self, false, [new(-4, 10, 1), new(-3, 10, 2), new(-2, 10, 3)] },
        // reversed in self space: the objects' own local positions
        { TweenSpace.Self, true, [new(3, 0, 3), new(2, 0, 2), new(1, 0, 1)] },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Path_objects_make_the_path_forward_or_reversed(TweenSpace space, bool reverse, Vector3[] expected)
    {
        var action = ThreePointPath(space, reverse);
        Run(action);

        // The built path is kept in LastObjectPath and also passed in the table, and both must
        // hold the same points in the same order.
        Assert.Equal(expected, action.LastObjectPath);
        var table = action.LastTable!;
        Assert.Equal(expected, (Vector3[])table["path"]!);
        Assert.Equal(true, table["movetopath"]);
        Assert.Equal(1f, table["lookahead"]);
        Assert.Equal(new Vector3(9, 9, 9), table["position"]);
        Assert.Equal("", action.ErrorCheck());
    }

    /// <summary>
    /// Three objects meet two offsets. Entry 0 has an unset offset and gives the object's (1, 0,
    /// 0). Entry 1 has no object, so its offset (7, 0, 0) is the point. Entry 2 lies past the end
    /// of the offsets and gives the object's position again. The short array is tolerated at run
    /// time but reported by ErrorCheck.
    /// </summary>
    [Fact]
    public void A_path_entry_without_an_object_or_offset_falls_back_and_the_check_names_the_short_offsets()
    {
        var a = At("A", new Vector3(1, 0, 0));
        var action = MoveTo(m =>
        {
            m.transforms = [new FsmGameObject("", a), FsmRef.None(new FsmGameObject()), new FsmGameObject("", a)];
            m.vectors = [FsmRef.NoVector3(), new Vector3(7, 0, 0)];
            // Both values differ from the defaults of true and 1, so the table shows that they are
            // passed on.
            m.moveToPath = false;
            m.lookAhead = 0.2f;
        });
        Run(action);

        Assert.Equal([new Vector3(1, 0, 0), new Vector3(7, 0, 0), new Vector3(1, 0, 0)], action.LastObjectPath);
        Assert.Equal(false, action.LastTable!["movetopath"]);
        Assert.Equal(0.2f, action.LastTable["lookahead"]);
        Assert.Contains("offsets", action.ErrorCheck());
    }

    /// <summary>
    /// One entry is not enough for a path, so the path keys stay out and the move goes straight to
    /// vectorPosition. Neither the object nor its offset changes that destination.
    /// </summary>
    [Fact]
    public void A_single_path_object_builds_no_path()
    {
        var action = MoveTo(a =>
        {
            a.vectorPosition = new Vector3(4, 0, 0);
            a.transforms = [new FsmGameObject("", At("A", new Vector3(1, 0, 0)))];
            a.vectors = [new Vector3(0, 1, 0)];
        });
        Run(action);

        Assert.False(action.LastTable!.Contains("path"));
        Assert.False(action.LastTable.Contains("movetopath"));
        Assert.False(action.LastTable.Contains("lookahead"));
        Assert.Equal(new Vector3(4, 0, 0), action.LastTable["position"]);
    }

    /// <summary>
    /// Makes a path that the action can find by PathName, with one node object per point. The nodes
    /// have no parent, so the points are world positions. It must be called before Run, because the
    /// name is resolved when the state is entered.
    /// </summary>
    private void RegisterPath(string name, params Vector3[] points)
    {
        var path = new GameObject(name).AddComponent<TweenPath>();
        path.PathName = name;
        for (int i = 0; i < points.Length; i++) path.Nodes.Add(At($"{name} {i}", points[i]).Transform);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_named_path_comes_from_the_registry_in_either_direction(bool reverse)
    {
        RegisterPath("Fall Left", new(0, 0, 0), new(1, 1, 0), new(2, 0, 0));
        var action = MoveTo(a =>
        {
            a.pathName = "Fall Left";
            a.reverse = reverse;
        });
        Run(action);

        Vector3[] forward = [new(0, 0, 0), new(1, 1, 0), new(2, 0, 0)];
        Assert.Equal(reverse ? forward.Reverse() : forward, (Vector3[])action.LastTable!["path"]!);
        // The test sets neither option, so a named path gets the same defaults as a path built
        // from objects.
        Assert.Equal(true, action.LastTable["movetopath"]);
        Assert.Equal(1f, action.LastTable["lookahead"]);
    }

    /// <summary>
    /// The point counts tell the sources apart: the registered path has two points and the path
    /// objects give three. The table must carry the two.
    /// </summary>
    [Fact]
    public void A_named_path_wins_over_path_objects_and_the_settings_check_says_so()
    {
        RegisterPath("Fall Left", new(0, 0, 0), new(2, 0, 0));
        var action = ThreePointPath(TweenSpace.World, reverse: false);
        action.pathName = "Fall Left";
        Run(action);

        Assert.Equal([new Vector3(0, 0, 0), new Vector3(2, 0, 0)], (Vector3[])action.LastTable!["path"]!);
        Assert.Contains("named path", action.ErrorCheck());
        // The machine runs the check when it is prepared and reports it once.
        Assert.Single(_log.Messages(LogLevel.Warning), m => m.Contains("TweenMoveTo_v2") && m.Contains("named path"));
        // The object path was still built, so the gizmo and the last-built list stay meaningful.
        Assert.Equal(3, action.LastObjectPath.Length);
    }

    /// <summary>
    /// The gizmo follows neither the space nor the reverse setting. With these settings the tween's
    /// own path runs from (3, 0, 3) to (1, 0, 1), while the drawing runs from (1, 10, 1) to (3, 10,
    /// 3), so it cannot simply draw LastObjectPath.
    /// </summary>
    [Fact]
    public void The_gizmo_draws_the_object_path_forward_in_world_space_in_yellow()
    {
        IReadOnlyList<Vector3>? drawn = null;
        Color colour = default;
        // The callback copies its arguments into the two locals. drawn stays null until something
        // is drawn, which the NotNull check below depends on.
        TweenSystem.Of(_world).PathDrawer = (points, c) => { drawn = points; colour = c; };
        var action = ThreePointPath(TweenSpace.Self, reverse: true);
        var machine = Run(action);

        machine.DrawGizmos();
        Assert.NotNull(drawn);
        Assert.Equal(Color.Yellow, colour);
        // The drawn curve is smoothed, but it runs from A + a to C + c.
        Assert.Equal(new Vector3(1, 10, 1), drawn![0]);
        Assert.Equal(new Vector3(3, 10, 3), drawn[^1]);
    }

    // ----- the tween and its events -----

    [Fact]
    public void Without_an_object_nothing_starts_and_the_action_waits()
    {
        // Specify(null) asks for a particular object and gives none, so the action does not fall
        // back to its owner. It builds no table, adds no relay and sends no event, and the machine
        // stays in Move.
        var action = MoveTo(a =>
        {
            a.gameObject = FsmOwnerDefault.Specify(null);
            a.vectorPosition = new Vector3(1, 0, 0);
            a.startEvent = "MOVING";
            a.finishEvent = "ARRIVED";
        });
        var machine = Run(action);
        // Twenty frames are 2 seconds, twice the default time, so a tween started by mistake would
        // have ended by now.
        Frames(20);

        Assert.Null(action.LastTable);
        Assert.False(action.Finished);
        Assert.Equal("Move", machine.ActiveStateName);
        Assert.Empty(machine.EventLog);
        Assert.Null(_mover.GetComponent<TweenFsmEvents>());
    }

    /// <summary>
    /// With a delay of 0.2 and a time of 0.5 the tween needs 0.7 seconds. The checks fall 0.1, 0.3
    /// and 0.8 seconds after entry: in the delay, under way and finished, each a full frame away
    /// from a boundary.
    /// </summary>
    [Fact]
    public void The_object_reaches_the_point_and_the_start_and_finish_events_follow_the_tween()
    {
        var action = MoveTo(a =>
        {
            a.vectorPosition = new Vector3(5, 0, 0);
            a.time = 0.5f;
            a.delay = 0.2f;
            a.startEvent = "MOVING";
            a.finishEvent = "ARRIVED";
        });
        var machine = Run(action);
        // The relay's handlers receive the tween callbacks, and its id must match the action's
        // current tween.
        Assert.Equal(action.CurrentTweenId, action.CurrentRelay!.TweenId);

        Frames(1);
        Assert.Empty(machine.EventLog); // still in its delay
        Frames(2);
        // Move has no transition for MOVING, so the log also records events that the active state
        // does not answer.
        Assert.Equal(["MOVING"], machine.EventLog);
        Assert.Equal("Move", machine.ActiveStateName);
        Assert.NotEqual(new Vector3(5, 0, 0), _mover.Transform.Position);

        Frames(5);
        Assert.Equal(new Vector3(5, 0, 0), _mover.Transform.Position);
        Assert.Equal(["MOVING", "ARRIVED"], machine.EventLog);
        Assert.Equal("Done", machine.ActiveStateName);
        Assert.Null(_mover.GetComponent<TweenFsmEvents>());
    }

    /// <summary>
    /// Reversed, the path ends at A + a = (1, 10, 1), not at the (9, 9, 9) that the table holds as
    /// its position.
    /// </summary>
    [Fact]
    public void A_path_tween_runs_through_its_points_to_the_last()
    {
        var action = ThreePointPath(TweenSpace.World, reverse: true);
        action.time = 0.5f;
        action.finishEvent = "ARRIVED";
        var machine = Run(action);
        Frames(8);

        Assert.Equal("Done", machine.ActiveStateName);
        var end = _mover.Transform.Position;
        // The tolerance absorbs float rounding along the curve and through the mover's parent.
        Assert.True(Vector3.Distance(new Vector3(1, 10, 1), end) < 1e-4f, $"ended at {end}");
    }

    /// <summary>
    /// Ids are compared with each other because the counter's starting value is not fixed by the
    /// test. The entries run first, second, then first again, which gives n, n + 1 and n + 2.
    /// </summary>
    [Fact]
    public void Every_entry_draws_a_new_id_from_one_counter_and_keeps_one_relay()
    {
        var other = new GameObject("Other");
        // Looping tweens do not run out, so the first one is still active when its state is left
        // and entered again.
        var first = MoveTo(a => { a.vectorPosition = new Vector3(1, 0, 0); a.loopType = LoopType.Loop; });
        var second = MoveTo(a => { a.vectorPosition = new Vector3(1, 0, 0); a.loopType = LoopType.Loop; });
        var machine = Run(first);
        Run(second, other);
        Assert.Equal(first.CurrentTweenId + 1, second.CurrentTweenId);

        int before = first.CurrentTweenId;
        machine.SendEvent("LEAVE");
        machine.SendEvent("AGAIN");
        Frames(1);
        Assert.Equal(second.CurrentTweenId + 1, first.CurrentTweenId);
        Assert.NotEqual(before, first.CurrentTweenId);
        // Entering again must not leave a second relay beside the first, or the object would
        // collect one per visit.
        Assert.Single(_mover.GetComponents<TweenFsmEvents>());
        Assert.Equal(first.CurrentTweenId, first.LastTable!["oncompleteparams"]);
    }

    /// <summary>
    /// The machine sits on other and reaches the mover through the variable walker. The action has
    /// to remember the object it started on, because reading walker again at exit would give the
    /// wrong one.
    /// </summary>
    [Fact]
    public void Leaving_stops_the_tween_where_it_runs_even_when_the_object_variable_has_moved_on()
    {
        var other = new GameObject("Other");
        var action = MoveTo(a =>
        {
            a.gameObject = new FsmOwnerDefault { OwnerOption = OwnerDefaultOption.SpecifyGameObject, GameObject = FsmRef.GameObject("walker") };
            a.vectorPosition = new Vector3(2, 0, 0);
            a.time = 0.5f;
            a.finishEvent = "ARRIVED";
        });
        // Idle answers ARRIVED here, unlike in Run, so a late finish event would show up as a move
        // to Done.
        var machine = new FsmBuilder("Mover")
            .Variables(v => v.DeclareGameObject("walker", _mover))
            .State("Move", s => s.Do(action).On("LEAVE", "Idle"))
            .State("Idle", s => s.On("ARRIVED", "Done"))
            .State("Done")
            .AttachTo(other);
        Frames(2);

        // Another action repoints the variable while the move runs; the exit must still reach the mover.
        machine.Variables.GetFsmGameObject("walker").Value = other;
        machine.SendEvent("LEAVE");
        // One second is longer than the whole 0.5-second tween, so one still running would have
        // reached (2, 0, 0).
        Frames(10);

        Assert.Equal(0, Tween.Count(_mover, "move"));
        Assert.NotEqual(new Vector3(2, 0, 0), _mover.Transform.Position);
        Assert.Null(_mover.GetComponent<TweenFsmEvents>());
        Assert.Equal("Idle", machine.ActiveStateName); // no stale finish event from the left visit
    }

    /// <summary>
    /// A missing path is not replaced by a plain move. No tween starts, the error names the path,
    /// and the action stays unfinished, so ARRIVED is not sent and the machine waits in Move.
    /// </summary>
    [Fact]
    public void An_unknown_path_name_starts_nothing_and_says_why()
    {
        var action = MoveTo(a =>
        {
            a.pathName = "Nowhere";
            a.finishEvent = "ARRIVED";
        });
        var machine = Run(action);
        Frames(5);

        Assert.Equal(0, Tween.Count(_mover));
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains("Nowhere"));
        Assert.Equal("Move", machine.ActiveStateName);
        Assert.False(action.Finished);
    }

    /// <summary>
    /// One leg takes 0.2 seconds, so ten frames cover several. With loopDontFinish off, the end of
    /// a cycle counts as the finish and sends ARRIVED, even though the tween is set to loop; with
    /// it on, the action stays unfinished.
    /// </summary>
    [Theory]
    [InlineData(true, "Move")]
    [InlineData(false, "Done")]
    public void A_looping_tween_finishes_only_when_told_to(bool loopDontFinish, string stateAfterACycle)
    {
        var action = MoveTo(a =>
        {
            a.vectorPosition = new Vector3(2, 0, 0);
            a.time = 0.2f;
            a.loopType = LoopType.PingPong;
            a.finishEvent = "ARRIVED";
            a.loopDontFinish = loopDontFinish;
        });
        var machine = Run(action);
        Frames(10);

        Assert.Equal(stateAfterACycle, machine.ActiveStateName);
        Assert.Equal(loopDontFinish, !action.Finished);
    }

    /// <summary>
    /// The relay is removed in both cases. A tween left running can therefore go on moving the
    /// object, but no longer through a relay that reports to the machine.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_the_state_stops_the_move_unless_told_otherwise(bool stopOnExit)
    {
        var action = MoveTo(a =>
        {
            a.vectorPosition = new Vector3(2, 0, 0);
            a.time = 0.5f;
            a.loopType = LoopType.Loop;
            a.finishEvent = "ARRIVED";
            a.stopOnExit = stopOnExit;
        });
        var machine = Run(action);
        Frames(2);

        machine.SendEvent("LEAVE");
        Assert.Equal("Idle", machine.ActiveStateName);
        // The position is taken right after leaving. The next two frames are 0.2 seconds of a
        // 0.5-second loop, not a whole cycle, so a tween still running must be somewhere else when
        // the two are compared.
        var left = _mover.Transform.Position;
        Frames(2);

        Assert.Equal(stopOnExit ? 0 : 1, Tween.Count(_mover, "move"));
        Assert.Equal(stopOnExit, left == _mover.Transform.Position);
        Assert.Null(_mover.GetComponent<TweenFsmEvents>());
    }
}
