/*
 * Checks punches, which shake an object about its place and leave no offset behind. Each test
 * starts a punch, steps the world in tenths of a second and compares the position with
 * EaseCurves.PunchOffset or with the place it began. The axes, the keeping of other movement and
 * the refusal of an incomplete table are covered too.
 */
using System.Numerics;
using TempoTower.Runtime;

namespace TempoTower.Runtime.Tests.Tweens;

public class TweenPunchTests : IDisposable
{
    private readonly World _world = World.CreateCurrent();

    public TweenPunchTests() => _world.Clock.FixedStep = 0.1f;

    public void Dispose() => _world.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _world.Step(0.1f);
    }

    [Fact]
    public void A_punch_shakes_and_ends_exactly_where_it_began()
    {
        var villager = new GameObject("Char7");
        villager.Transform.Position = new Vector3(2, 3, 0);
        // The villager's hop calls it with an integer amount and a double time.
        Assert.NotEqual(0, Tween.PunchPosition(villager, Tween.Hash("y", 1, "time", 3.3)));

        var heights = new List<float>();
        // A time of 3.3 is 33 frames, so these 32 all fall within the shake and the one after the
        // loop ends it.
        for (int i = 0; i < 32; i++)
        {
            Frames(1);
            heights.Add(villager.Transform.Position.Y);
            Assert.Equal(2f, villager.Transform.Position.X);
        }
        Assert.Contains(heights, h => h > 3.3f);
        Assert.Contains(heights, h => h < 2.9f);
        Frames(1);
        Assert.Equal(new Vector3(2, 3, 0), villager.Transform.Position);
        Assert.Equal(0, Tween.Count(villager));
    }

    [Fact]
    public void A_punch_follows_the_curve_and_keeps_other_movement()
    {
        var go = new GameObject("Box");
        Tween.PunchPosition(go, new Vector3(4, 0, 0), 1f);
        Frames(1);
        // One frame of 0.1 in a punch of 1 second is a tenth of the curve.
        Assert.Equal(EaseCurves.PunchOffset(4f, 0.1f), go.Transform.Position.X, 4);
        go.Transform.Position += new Vector3(0, 0, 5); // something else moves it meanwhile
        Frames(9);
        // A punch that wrote back its starting position would lose the 5 along Z.
        Assert.Equal(new Vector3(0, 0, 5), go.Transform.Position);
    }

    [Fact]
    public void A_self_space_punch_shakes_along_the_objects_own_axes()
    {
        var go = new GameObject("Turned");
        // A quarter turn about Z points the object's own X axis along world Y, so an x amount
        // shows up in Y unless the table asks for world space.
        go.Transform.EulerAngles = new Vector3(0, 0, 90);
        Tween.PunchPosition(go, Tween.Hash("x", 2f, "time", 1f));
        Frames(1);
        var p = go.Transform.Position;
        Assert.Equal(0f, p.X, 4);
        Assert.Equal(EaseCurves.PunchOffset(2f, 0.1f), p.Y, 4);

        var world = new GameObject("World");
        world.Transform.EulerAngles = new Vector3(0, 0, 90);
        Tween.PunchPosition(world, Tween.Hash("x", 2f, "time", 1f, "space", "world"));
        Frames(1);
        Assert.Equal(EaseCurves.PunchOffset(2f, 0.1f), world.Transform.Position.X, 4);
    }

    [Fact]
    public void A_punch_without_an_amount_is_refused()
    {
        var log = new CaptureLogSink();
        _world.Log.AddSink(log);
        Assert.Equal(0, Tween.PunchPosition(new GameObject("Box"), Tween.Hash("time", 1f)));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("PunchPosition"));
    }
}
