/*
 * Checks the two tween actions that ask for a tween again at each refresh, driving them through a
 * real state machine in a small world. Each test builds an action with Move, Rotate or Make, which
 * reset it before setting the fields under test, then hands it to Run, which attaches a machine to
 * the shared mover and steps one frame. After that a test steps more frames or calls the action's
 * handlers itself, and reads the action's Table, its call count or the mover's transform. The
 * world must exist before any GameObject is made, and it is disposed after each test.
 */
using System.Numerics;
using TempoTower.Game.Actions;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Tests.Actions;

/// <summary>The per-call tween actions: <see cref="TweenMoveUpdate2"/> and <see cref="TweenRotateUpdate2"/>.</summary>
public class TweenUpdateActionsTests : IDisposable
{
    // Frames of 1/8 s against physics steps of 1/32 s: exactly four steps a frame, no rounding.
    private const float Frame = 0.125f;
    /// <summary>
    /// Used as the expected refresh count per frame in the FixedUpdate rows: 0.125 s divided by
    /// 1/32 s is 4. It has to change together with Frame and the physics step set in the
    /// constructor.
    /// </summary>
    private const int StepsPerFrame = 4;

    /// <summary>
    /// Created in a field initializer, so it is already the current world when the constructor body
    /// makes the mover. The GameObject constructor takes no world argument, so this order matters.
    /// </summary>
    private readonly World _world = World.CreateCurrent();
    /// <summary>
    /// The object the machine is attached to. Its transform is what the tweens move or turn, unless
    /// a test gives the action another owner setting.
    /// </summary>
    private readonly GameObject _mover;

    public TweenUpdateActionsTests()
    {
        // Must be set before the first Step, or the count of physics steps in a frame would not
        // match StepsPerFrame.
        _world.Clock.FixedDeltaTime = 1f / 32f;
        _mover = new GameObject("Mover");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Returns with one frame already run, so the action has been entered and has had its first
    /// refresh if its moment came round. Tests that count calls therefore compare against a number
    /// read after Run. LEAVE and AGAIN let a test leave the state and come back, and an action that
    /// finishes by itself ends up in Done, which makes finishing visible from outside.
    /// </summary>
    private StateMachine Run(FsmStateAction action)
    {
        var machine = new FsmBuilder("Follower")
            .State("Follow", s => s.Do(action).On("LEAVE", "Idle").OnFinished("Done"))
            .State("Idle", s => s.On("AGAIN", "Follow"))
            .State("Done")
            .AttachTo(_mover);
        _world.Step(Frame);
        return machine;
    }

    /// <summary>
    /// Advances whole frames of 1/8 s, so eight of them are one second of game time.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _world.Step(Frame);
    }

    private static GameObject At(string name, Vector3 localPosition, GameObject? parent = null)
    {
        var go = new GameObject(name);
        // The parent is set before the local position, so the position given is the one that holds
        // under that parent, whatever SetParent does to the object's place.
        if (parent is not null) go.Transform.SetParent(parent.Transform);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>
    /// Reset comes before configure so that a test states just the fields it cares about and the
    /// rest hold the action's defaults. The other order would wipe out the test's own settings.
    /// </summary>
    private static TweenMoveUpdate2 Move(Action<TweenMoveUpdate2>? configure = null)
    {
        var action = new TweenMoveUpdate2();
        action.Reset();
        configure?.Invoke(action);
        return action;
    }

    /// <summary>
    /// Follows the same order as Move: defaults first, then the test's settings on top.
    /// </summary>
    private static TweenRotateUpdate2 Rotate(Action<TweenRotateUpdate2>? configure = null)
    {
        var action = new TweenRotateUpdate2();
        action.Reset();
        configure?.Invoke(action);
        return action;
    }

    /// <summary>
    /// Lets one theory cover both actions. Any kind other than "move" gives the rotating one, so a
    /// misspelt kind in a row would silently test rotation. With target false the owner is
    /// specified as null, which leaves the action nothing to tween.
    /// </summary>
    private static FsmStateAction Make(string kind, TweenUpdateCall call, bool target = true) => kind == "move"
        ? Move(a =>
        {
            a.vectorPosition = new Vector3(10, 0, 0);
            a.updateCall = call;
            if (!target) a.gameObject = FsmOwnerDefault.Specify(null);
        })
        : Rotate(a =>
        {
            a.vectorRotation = new Vector3(0, 90, 0);
            a.updateCall = call;
            if (!target) a.gameObject = FsmOwnerDefault.Specify(null);
        });

    /// <summary>
    /// The two actions are matched by type to read their own TweenCalls. Another action type
    /// throws, so a wrong one cannot pass for an action with no calls.
    /// </summary>
    private static int Calls(FsmStateAction action) => action switch
    {
        TweenMoveUpdate2 m => m.TweenCalls,
        TweenRotateUpdate2 r => r.TweenCalls,
        _ => throw new ArgumentException("not a per-call tween action"),
    };

    // ----- refresh moments -----

    [Theory]
    [InlineData("move", TweenUpdateCall.Update, 1, 0, 0)]
    [InlineData("move", TweenUpdateCall.LateUpdate, 0, 1, 0)]
    [InlineData("move", TweenUpdateCall.FixedUpdate, 0, 0, 1)]
    [InlineData("rotate", TweenUpdateCall.Update, 1, 0, 0)]
    [InlineData("rotate", TweenUpdateCall.LateUpdate, 0, 1, 0)]
    [InlineData("rotate", TweenUpdateCall.FixedUpdate, 0, 0, 1)]
    public void Only_the_chosen_moment_refreshes(string kind, TweenUpdateCall call, int byUpdate, int byLate, int byFixed)
    {
        var action = Make(kind, call);
        Run(action);

        // Run has already stepped a frame, so the counter may not be at zero. Each check measures
        // the difference across one handler call.
        int before = Calls(action);
        // The handlers are called directly, without the world, so all three reach the action
        // whatever the machine would forward. What decides is the action's own comparison with
        // updateCall. With LateUpdate chosen, the three differences are 0, 1 and 0.
        action.OnUpdate();
        Assert.Equal(byUpdate, Calls(action) - before);
        before = Calls(action);
        action.OnLateUpdate();
        Assert.Equal(byLate, Calls(action) - before);
        before = Calls(action);
        action.OnFixedUpdate();
        Assert.Equal(byFixed, Calls(action) - before);
    }

    [Theory]
    [InlineData("move", TweenUpdateCall.Update, 1, false)]
    [InlineData("move", TweenUpdateCall.LateUpdate, 1, false)]
    [InlineData("move", TweenUpdateCall.FixedUpdate, StepsPerFrame, true)]
    [InlineData("rotate", TweenUpdateCall.FixedUpdate, StepsPerFrame, true)]
    public void A_running_machine_refreshes_once_a_frame_or_at_every_physics_step(string kind, TweenUpdateCall call, int perFrame, bool fixedSteps)
    {
        // The action is alone in its machine: its own request is what gets the physics-step calls.
        var action = Make(kind, call);
        var machine = Run(action);
        // The flag on the machine's context is expected to be true for FixedUpdate and false for
        // the frame-based moments, so a machine is not asked for physics steps it has no use for.
        Assert.Equal(fixedSteps, machine.Context.HandleFixedUpdate);

        int before = Calls(action);
        Frames(3);
        // Three frames give 3 calls for Update and LateUpdate, and 3 × 4 = 12 for FixedUpdate.
        Assert.Equal(3 * perFrame, Calls(action) - before);
        // A per-call tween keeps following for as long as its state is active, so it must not
        // report itself finished.
        Assert.False(action.Finished);
    }

    [Theory]
    [InlineData("move")]
    [InlineData("rotate")]
    public void Without_an_object_the_action_finishes_on_entry_and_never_refreshes(string kind)
    {
        var action = Make(kind, TweenUpdateCall.FixedUpdate, target: false);
        var machine = Run(action);
        // More frames are run after the entry to show that the count stays at 0 later too, even at
        // physics steps.
        Frames(3);

        Assert.True(action.Finished);
        Assert.Equal(0, Calls(action));
        // Finishing on entry is what lets the machine move on. An action that did nothing without
        // finishing would hold it in Follow.
        Assert.Equal("Done", machine.ActiveStateName);
    }

    // ----- TweenMoveUpdate2 -----

    [Fact]
    public void A_point_alone_gives_the_plain_table()
    {
        var action = Move(a => a.vectorPosition = new Vector3(10, 0, 0));
        Run(action);

        // This test sets the point alone, so the other values read here are the defaults left by
        // Reset as they appear in the table: one second, world space, no axis limit and turning
        // along the path.
        var table = action.Table;
        Assert.Equal(new Vector3(10, 0, 0), table["position"]);
        Assert.Equal(1f, table["time"]);
        Assert.Equal(false, table["islocal"]);
        Assert.Equal("", table["axis"]);
        Assert.Equal(true, table["orienttopath"]);
        // Without a look target both look keys are absent, not present with a null or zero value.
        Assert.False(table.Contains("looktarget"));
        Assert.False(table.Contains("looktime"));
    }

    [Fact]
    public void Settings_other_than_the_position_reach_the_table_as_entry_made_them()
    {
        var action = Move(a =>
        {
            // FsmRef.None marks a field as unset. An unset time still reaches the table as 1,
            // while an unset orientToPath leaves its key out altogether, as the last assertion
            // shows.
            a.time = FsmRef.None(new FsmFloat());
            a.space = TweenSpace.Self;
            a.axis = TweenAxis.Y;
            a.orientToPath = FsmRef.None(new FsmBool());
        });
        Run(action);
        // The extra frames run more refreshes, so the assertions also show that a refresh leaves
        // these entries in place.
        Frames(2);

        var table = action.Table;
        Assert.Equal(Vector3.Zero, table["position"]); // neither object nor point
        Assert.Equal(1f, table["time"]);
        Assert.Equal(true, table["islocal"]);
        Assert.Equal("y", table["axis"]);
        Assert.False(table.Contains("orienttopath"));
    }

    [Fact]
    public void A_target_object_alone_is_followed_by_its_transform()
    {
        var target = At("Goal", new Vector3(4, 0, 0));
        var action = Move(a =>
        {
            a.transformPosition = new FsmGameObject("", target);
            a.time = 0.5f;
        });
        Run(action);
        // With no offset the table holds the Transform itself, not a copy of its position. That is
        // how a target that moves later is followed without a new value being worked out.
        Assert.Same(target.Transform, action.Table["position"]);

        // Eight frames are one second, twice the tween's time of 0.5 s, which brings the mover
        // within 0.01 of the goal.
        Frames(8);
        Assert.Same(target.Transform, action.Table["position"]);
        Assert.True(Vector3.Distance(new Vector3(4, 0, 0), _mover.Transform.Position) < 0.01f);

        // The target moves on; the mover follows it there.
        target.Transform.Position = new Vector3(0, 6, 0);
        Frames(8);
        Assert.True(Vector3.Distance(new Vector3(0, 6, 0), _mover.Transform.Position) < 0.01f, $"at {_mover.Transform.Position}");
    }

    [Theory]
    // The target sits at local (1, 0, 0) under a parent at (0, 5, 0); the mover's parent is at (10, 0, 0).
    [InlineData(TweenSpace.World, 1f, 5f, 0f, 1f, 5f, 0f)]
    // Self space: the entry converts the world point into the mover's parent space, later refreshes
    // read the target's own local position.
    [InlineData(TweenSpace.Self, -9f, 5f, 0f, 1f, 0f, 0f)]
    public void A_target_object_with_an_offset_is_read_anew_at_every_refresh(TweenSpace space, float ex, float ey, float ez, float rx, float ry, float rz)
    {
        // Under the shelf at (0, 5, 0) the goal's local (1, 0, 0) is (1, 5, 0) in the world, so
        // the two spaces give different numbers and cannot be mixed up unnoticed.
        var target = At("Goal", new Vector3(1, 0, 0), At("Shelf", new Vector3(0, 5, 0)));
        // Moving the mover under a rig at (10, 0, 0) makes its parent space differ from the world.
        // The goal's world point there is (1 − 10, 5, 0) = (-9, 5, 0), the value expected from the
        // entry in Self space.
        _mover.Transform.SetParent(At("Rig", new Vector3(10, 0, 0)).Transform);
        var offset = new Vector3(0, 0, 2);
        var action = Move(a =>
        {
            a.transformPosition = new FsmGameObject("", target);
            a.vectorPosition = offset;
            a.space = space;
        });
        Run(action);
        // The first frame's update has already refreshed once; recompute the entry's value alone.
        action.OnEnter();
        // The offset is added after the conversion: (1, 5, 2) in World space and (-9, 5, 2) in
        // Self space.
        Assert.Equal(new Vector3(ex, ey, ez) + offset, action.Table["position"]);

        // PerformUpdate is called directly so that exactly one refresh separates the two readings.
        // In Self space the value changes from (-9, 5, 2) to (1, 0, 2) although nothing has moved.
        action.PerformUpdate();
        Assert.Equal(new Vector3(rx, ry, rz) + offset, action.Table["position"]);
        target.Transform.LocalPosition = new Vector3(3, 0, 0);
        action.PerformUpdate();
        // The goal's local x went from 1 to 3, so both spaces gain 2: (3, 5, 2) in World and (3,
        // 0, 2) in Self. A position remembered from the entry would fail here.
        Assert.Equal(new Vector3(rx + 2, ry, rz) + offset, action.Table["position"]);
    }

    [Theory]
    [InlineData(true, true, true)]   // the object wins; the vector is not used
    [InlineData(false, true, false)] // the vector alone
    [InlineData(true, false, true)]
    public void The_look_target_is_the_objects_transform_or_else_the_vector(bool useObject, bool useVector, bool expectTransform)
    {
        var eye = At("Eye", new Vector3(0, 5, 0));
        var action = Move(a =>
        {
            a.vectorPosition = new Vector3(1, 0, 0);
            if (useObject) a.lookAtObject = new FsmGameObject("", eye);
            if (useVector) a.lookAtVector = new Vector3(3, 0, 0);
        });
        Run(action);

        // Assert.Same requires the very Transform of the eye. The vector (3, 0, 0) differs from
        // the eye's (0, 5, 0), so the two sources cannot be confused.
        if (expectTransform) Assert.Same(eye.Transform, action.Table["looktarget"]);
        else Assert.Equal(new Vector3(3, 0, 0), action.Table["looktarget"]);
        // Once there is a look target a look time goes with it, and it is 0 when the test sets
        // none.
        Assert.Equal(0f, action.Table["looktime"]);
    }

    [Fact]
    public void The_object_eases_to_the_point_and_stays_where_it_was_when_the_state_is_left()
    {
        var action = Move(a =>
        {
            a.vectorPosition = new Vector3(10, 0, 0);
            a.time = 2f;
        });
        var machine = Run(action);
        // Together with the frame in Run this is 0.375 s of a 2 s tween, so the mover should be
        // under way but not there yet.
        Frames(2);
        float x = _mover.Transform.Position.X;
        Assert.InRange(x, 0.1f, 9.99f);

        machine.SendEvent("LEAVE");
        // Read after the event is sent, so the four following frames must add no movement at all.
        // A tween that outlived its state would still be pulling the mover.
        var left = _mover.Transform.Position;
        Frames(4);
        Assert.Equal(left, _mover.Transform.Position);

        // A new visit builds a new table and carries on from there.
        machine.SendEvent("AGAIN");
        // Twenty frames are 2.5 s, longer than the 2 s tween, so the second visit has time to
        // arrive.
        Frames(20);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), _mover.Transform.Position) < 0.01f);
    }

    [Fact]
    public void A_target_object_that_is_destroyed_leaves_the_mover_where_it_is()
    {
        var target = At("Goal", new Vector3(4, 0, 0));
        var action = Move(a =>
        {
            a.transformPosition = new FsmGameObject("", target);
            a.vectorPosition = new Vector3(1, 0, 0);
            a.time = 2f;
        });
        Run(action);
        Frames(2);
        EngineObject.Destroy(target);
        // One frame passes after the destruction before the resting place is read, so the later
        // comparison starts from a refresh that already finds the target gone.
        Frames(1);
        var held = _mover.Transform.Position;

        Frames(4);
        Assert.Equal(held, _mover.Transform.Position);
        // The position key is taken out of the table. The offset (1, 0, 0) is not used as a point
        // in its place, which would send the mover to a spot nobody asked for.
        Assert.False(action.Table.Contains("position"));
        // Losing the target does not end the action, so the machine stays in its state instead of
        // going to Done.
        Assert.False(action.Finished);
    }

    // ----- TweenRotateUpdate2 -----

    [Fact]
    public void Angles_alone_stay_the_target_at_every_refresh_and_the_object_turns_to_them()
    {
        var action = Rotate(a =>
        {
            a.vectorRotation = new Vector3(0, 90, 0);
            a.time = 0.5f;
        });
        Run(action);
        Assert.Equal(new Vector3(0, 90, 0), action.Table["rotation"]);
        Assert.Equal(0.5f, action.Table["time"]);
        Assert.Equal(false, action.Table["islocal"]);

        // One second against a tween of 0.5 s, enough for the object to come within a tenth of a
        // degree of 90.
        Frames(8);
        // The target is still the same 90° after eight refreshes. Adding the angles to the current
        // rotation each time would have made it grow.
        Assert.Equal(new Vector3(0, 90, 0), action.Table["rotation"]);
        Assert.InRange(_mover.Transform.EulerAngles.Y, 89.9f, 90.1f);
    }

    [Fact]
    public void A_followed_object_alone_is_its_transform()
    {
        var leader = At("Leader", Vector3.Zero);
        leader.Transform.EulerAngles = new Vector3(0, 0, 45);
        var action = Rotate(a => a.transformRotation = new FsmGameObject("", leader));
        Run(action);
        Frames(10);

        // As with moving, a followed object without an offset is stored as its Transform, so its
        // later turns are seen.
        Assert.Same(leader.Transform, action.Table["rotation"]);
        Assert.InRange(_mover.Transform.EulerAngles.Z, 44.9f, 45.1f);
    }

    [Theory]
    // The leader turns 30° about z under a parent turned 20°: 50° in the world, 30° locally.
    [InlineData(TweenSpace.World, 50f)]
    [InlineData(TweenSpace.Self, 30f)]
    public void A_followed_object_with_an_offset_adds_the_offset_to_its_angles(TweenSpace space, float leaderZ)
    {
        var stand = At("Stand", Vector3.Zero);
        // The stand's own 20° is what separates the two spaces. Without it the leader's world and
        // local angles would both be 30°.
        stand.Transform.EulerAngles = new Vector3(0, 0, 20);
        var leader = At("Leader", Vector3.Zero, stand);
        leader.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var action = Rotate(a =>
        {
            a.transformRotation = new FsmGameObject("", leader);
            a.vectorRotation = new Vector3(0, 0, 5);
            a.space = space;
        });
        Run(action);

        // The cast also checks the type: with an offset the table must hold computed angles, and a
        // stored Transform would throw here.
        var rotation = (Vector3)action.Table["rotation"]!;
        // The sums are 50 + 5 = 55 in World space and 30 + 5 = 35 in Self space. They are compared
        // to three decimals because reading angles back from a rotation can round them.
        Assert.Equal(leaderZ + 5f, rotation.Z, 3);
        Assert.Equal(space == TweenSpace.Self, action.Table["islocal"]);
    }
}
