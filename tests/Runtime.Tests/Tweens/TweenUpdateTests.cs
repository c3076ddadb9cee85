/*
 * Checks MoveUpdate and RotateUpdate, which are called again every frame and move an object part
 * of the way towards a target, in place of starting a tween that runs by itself. A test steps the
 * world first and then calls the update, because the movement belongs to the time that has passed.
 * The same table is passed each time, and a Transform given as the target is read anew on each
 * call. Frames last a 60th of a second.
 */
using System.Numerics;
using TempoTower.Runtime;

namespace TempoTower.Runtime.Tests.Tweens;

public class TweenUpdateTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World _world = World.CreateCurrent();

    public TweenUpdateTests() => _world.Clock.FixedStep = Frame;

    public void Dispose() => _world.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Move_update_closes_part_of_the_gap_per_call_and_arrives_within_time()
    {
        var go = new GameObject("Follower");
        var args = Tween.Hash("position", new Vector3(10, 0, 0), "time", 1f);
        _world.Step(Frame);
        Tween.MoveUpdate(go, args);
        float first = go.Transform.Position.X;
        // One call must close part of the gap of 10, neither nothing nor more than half.
        Assert.InRange(first, 0.1f, 5f);
        Tween.MoveUpdate(go, args); // a second call in the same frame adds nothing
        Assert.Equal(first, go.Transform.Position.X);

        // With the call above this makes 60 frames, the full second given as time.
        for (int i = 1; i < 60; i++)
        {
            _world.Step(Frame);
            Tween.MoveUpdate(go, args);
        }
        Near(new Vector3(10, 0, 0), go.Transform.Position, 1e-2f);
    }

    [Fact]
    public void Move_update_follows_a_transform_live_in_local_space()
    {
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var go = new GameObject("Follower");
        go.Transform.SetParent(parent.Transform, false);
        var leader = new GameObject("Leader");
        // A time of 0 reaches the target in a single call, so each position below can be checked
        // after one step.
        var args = Tween.Hash("position", leader.Transform, "time", 0f, "islocal", true);

        leader.Transform.Position = new Vector3(103, 4, 0);
        _world.Step(Frame);
        Tween.MoveUpdate(go, args);
        // The leader's world position is converted into the parent's space: 103 less the parent's
        // 100 leaves 3.
        Near(new Vector3(3, 4, 0), go.Transform.LocalPosition, 1e-4f);

        leader.Transform.Position = new Vector3(90, 0, 0);
        _world.Step(Frame);
        Tween.MoveUpdate(go, args);
        Near(new Vector3(90, 0, 0), go.Transform.Position, 1e-4f);

        EngineObject.Destroy(leader);
        _world.Step(Frame);
        Tween.MoveUpdate(go, args); // the followed object is gone: stay put
        Near(new Vector3(90, 0, 0), go.Transform.Position, 1e-4f);
    }

    [Fact]
    public void Move_update_at_the_physics_step_covers_the_time_between_steps()
    {
        // Frames of a 60th of a second, physics every 50th: some frames have no step.
        _world.Clock.FixedDeltaTime = 0.02f;
        var stepped = new GameObject("Stepped");
        var framed = new GameObject("Framed");
        var args = Tween.Hash("x", 10f, "time", 1f);
        var driver = new GameObject("Driver").AddComponent<PhysicsStepDriver>();
        driver.Target = stepped;
        driver.Args = args;
        for (int i = 0; i < 30; i++)
        {
            _world.Step(Frame);
            Tween.MoveUpdate(framed, args);
        }
        // Thirty frames are half a second, or about 25 physics steps. Both objects must have
        // closed nine tenths of the gap by then, so the pace may not depend on how often the
        // update is called.
        Assert.InRange(stepped.Transform.Position.X, 9f, 10f);
        Assert.InRange(framed.Transform.Position.X, 9f, 10f);
    }

    [Fact]
    public void Rotate_update_turns_the_short_way_to_the_angles()
    {
        var go = new GameObject("Spinner");
        go.Transform.EulerAngles = new Vector3(0, 350, 0);
        var args = Tween.Hash("rotation", new Vector3(0, 20, 0), "time", 1f);
        float previous = 350f;
        for (int i = 0; i < 60; i++)
        {
            _world.Step(Frame);
            Tween.RotateUpdate(go, args);
            float y = go.Transform.EulerAngles.Y;
            // Adding 360 before the remainder keeps a pass through 0 positive: from 350 to 5 gives
            // 15. A turn back by 1 degree would give 359 and fail the range.
            float gained = (y - previous + 360f) % 360f;
            Assert.InRange(gained, 0f, 30f); // always forward through 0, never back through 180
            previous = y;
        }
        Assert.Equal(20f, go.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Rotate_update_follows_a_transforms_local_rotation()
    {
        var go = new GameObject("Spinner");
        var leader = new GameObject("Leader");
        leader.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        // With islocal set, the leader's local angles are the target, and a time of 0 takes them
        // over at once.
        var args = Tween.Hash("rotation", leader.Transform, "time", 0f, "islocal", true);
        _world.Step(Frame);
        Tween.RotateUpdate(go, args);
        Assert.Equal(45f, go.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Updates_with_bad_tables_log_and_leave_the_object()
    {
        var log = new CaptureLogSink();
        _world.Log.AddSink(log);
        var go = new GameObject("Follower");
        _world.Step(Frame);
        Tween.MoveUpdate(go, Tween.Hash("position", "up"));
        Tween.RotateUpdate(go, Tween.Hash("rotation", 90));
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        // Each bad table must log one error of its own and throw nothing.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count());
    }
}
