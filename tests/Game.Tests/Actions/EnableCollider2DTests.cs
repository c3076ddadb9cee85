/*
 * Pins down how EnableCollider2D switches colliders and rigidbodies when its state is entered.
 * Build makes a crate with two boxes, a circle and a body, a child with a box and a body, and an
 * inactive child with a box. It puts the action in a two-state machine and steps the world, so a
 * test receives a rig whose action has already run once. Tests set the action up through the
 * configure callback, which runs before that entry, and Reenter makes it run again.
 */
using TempoTower.Game.Actions;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using static TempoTower.Game.Actions.EnableCollider2D;

namespace TempoTower.Game.Tests.Actions;

public class EnableCollider2DTests
{
    private sealed class Rig
    {
        public required World World;
        public required StateMachine Machine;
        public required EnableCollider2D Action;
        public required CaptureLogSink Log;
        public required BoxCollider2D Box, ChildBox, InactiveBox, SingleBox;
        public required CircleCollider2D Circle;
        public required Rigidbody2D Body, ChildBody;

        public void Reenter()
        {
            // AGAIN leads to the Again state, which has no actions, so FINISHED takes the machine
            // back to Switch. With one step of the world the action has been entered a second
            // time.
            Machine.SendEvent("AGAIN");
            World.Step(0.02f);
        }
    }

    private static Rig Build(Action<EnableCollider2D> configure, bool target = true)
    {
        var world = World.CreateCurrent();
        var log = new CaptureLogSink();
        world.Log.AddSink(log);
        var go = new GameObject("Crate");
        var box = go.AddComponent<BoxCollider2D>();
        // A second box on the same object lets a test tell a whole kind being switched from one
        // chosen collider.
        var single = go.AddComponent<BoxCollider2D>();
        var circle = go.AddComponent<CircleCollider2D>();
        var body = go.AddComponent<Rigidbody2D>();
        var child = new GameObject("Lid");
        child.Transform.SetParent(go.Transform);
        var childBox = child.AddComponent<BoxCollider2D>();
        var childBody = child.AddComponent<Rigidbody2D>();
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(go.Transform);
        var inactiveBox = hidden.AddComponent<BoxCollider2D>();
        hidden.SetActive(false);
        // All start switched on, so a collider found off later was switched off by the action.
        foreach (var c in new Collider2D[] { box, single, circle, childBox, inactiveBox }) c.Enabled = true;

        var action = new EnableCollider2D();
        // Reset comes before configure, so its defaults cannot wipe out what a test has set.
        action.Reset();
        if (!target) action.gameObject = FsmOwnerDefault.Specify(null);
        configure(action);
        // A test cannot reach the crate's colliders while it configures the action, so it sets a
        // new BoxCollider2D as a mark, and the crate's own second box takes its place here.
        if (action.component is not null) action.component = single;
        var machine = new FsmBuilder("Physics")
            .State("Switch", s => s.Do(action).On("AGAIN", "Again"))
            .State("Again", s => s.On("FINISHED", "Switch"))
            .AttachTo(go);
        world.Step(0.02f);
        return new Rig
        {
            World = world, Machine = machine, Action = action, Log = log, Box = box, ChildBox = childBox, InactiveBox = inactiveBox,
            SingleBox = single, Circle = circle, Body = body, ChildBody = childBody,
        };
    }

    [Fact]
    public void All_colliders_off_reaches_active_descendants_and_leaves_bodies()
    {
        var r = Build(a => { a.allCollider.Value = true; a.enable.Value = false; a.inclChildren.Value = true; });

        Assert.All(new Collider2D[] { r.Box, r.SingleBox, r.Circle, r.ChildBox }, c => Assert.False(c.Enabled));
        Assert.True(r.InactiveBox.Enabled);
        Assert.False(r.Body.IsKinematic);
        Assert.Equal(Selection.None, r.Action.colliderSelect);
        Assert.True(r.Action.Finished);
    }

    [Fact]
    public void Rigidbody_selection_makes_bodies_kinematic_and_leaves_colliders()
    {
        var r = Build(a => { a.colliderSelect = Selection.Rigidbody; a.enable.Value = true; });

        Assert.True(r.Body.IsKinematic);
        Assert.False(r.ChildBody.IsKinematic);
        Assert.True(r.Box.Enabled && r.Circle.Enabled);
    }

    [Fact]
    public void A_kind_without_a_single_collider_is_switched_on_every_entry()
    {
        var r = Build(a => { a.colliderSelect = Selection.Box; a.enable.Value = false; });
        Assert.False(r.Box.Enabled);
        Assert.False(r.SingleBox.Enabled);
        Assert.True(r.Circle.Enabled);

        // Put back on by hand, so that only a second run of the action can explain the box being
        // off.
        r.Box.Enabled = true;
        r.Reenter();

        Assert.False(r.Box.Enabled);
        Assert.Equal(Selection.Box, r.Action.colliderSelect);
    }

    [Fact]
    public void A_kind_with_a_single_collider_becomes_that_collider_alone_from_the_second_entry()
    {
        var r = Build(a => { a.colliderSelect = Selection.Box; a.enable.Value = false; a.component = new BoxCollider2D(); });
        Assert.False(r.Box.Enabled);
        Assert.False(r.SingleBox.Enabled);
        // The first entry switches both boxes and leaves the selection at None, which narrows the
        // next entry to the single collider.
        Assert.Equal(Selection.None, r.Action.colliderSelect);

        r.Box.Enabled = true;
        r.SingleBox.Enabled = true;
        r.Reenter();

        // Both boxes were on before the second entry, so the first one staying on shows that only
        // the single collider was touched.
        Assert.True(r.Box.Enabled);
        Assert.False(r.SingleBox.Enabled);
    }

    [Fact]
    public void A_single_collider_alone_changes_only_itself()
    {
        var r = Build(a => { a.enable.Value = false; a.component = new BoxCollider2D(); });

        Assert.False(r.SingleBox.Enabled);
        Assert.True(r.Box.Enabled && r.Circle.Enabled && r.ChildBox.Enabled);
    }

    [Fact]
    public void The_single_collider_walk_over_children_only_warns()
    {
        var r = Build(a => { a.enable.Value = false; a.component = new BoxCollider2D(); a.inclChildren.Value = true; });

        Assert.True(r.ChildBox.Enabled);
        Assert.True(r.Log.Contains(LogLevel.Warning, "Please select type for child filter !!!"));
    }

    [Fact]
    public void Nothing_to_switch_warns_and_does_not_finish()
    {
        // With nothing set beyond Reset's defaults, the action finds nothing to switch. The
        // warning carries the name of the object, Crate.
        var r = Build(_ => { });

        Assert.True(r.Log.Contains(LogLevel.Warning, "Crate !!! Check your setup "));
        Assert.False(r.Action.Finished);
        Assert.True(r.Box.Enabled);
    }

    [Fact]
    public void A_missing_target_warns_and_does_not_finish()
    {
        // allCollider is on, so the missing target is the only reason left for nothing to be
        // switched.
        var r = Build(a => a.allCollider.Value = true, target: false);

        Assert.True(r.Log.Contains(LogLevel.Warning, "missing gameObject: "));
        Assert.False(r.Action.Finished);
        Assert.True(r.Box.Enabled);
    }
}
