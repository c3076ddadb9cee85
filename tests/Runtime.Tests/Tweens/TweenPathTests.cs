/*
 * Checks how tweens follow paths: the spline through the nodes, moves along it, paths looked up by
 * name, and the curve handed to a drawer. xUnit builds a new instance for each test case, so the
 * world and log made with it are not shared between cases, and Dispose ends that world afterwards.
 * Objects are created without naming a world, so the tests rely on the one CreateCurrent made
 * current. Tests that run a tween move time on with Frames, so expected positions follow from
 * frame counts.
 */
using System.Numerics;
using TempoTower.Runtime;

namespace TempoTower.Runtime.Tests.Tweens;

public class TweenPathTests : IDisposable
{
    private readonly World _world = World.CreateCurrent();
    private readonly CaptureLogSink _log = new();

    public TweenPathTests()
    {
        // This matches the 0.1 that Frames passes to Step, so n frames come to n tenths of a
        // second.
        _world.Clock.FixedStep = 0.1f;
        _world.Log.AddSink(_log);
    }

    public void Dispose() => _world.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _world.Step(0.1f);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3[]> Paths => new()
    {
        new[] { new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(3, 1, 0), new Vector3(4, 4, 1) },
        new[] { new Vector3(-1, 0, 0), new Vector3(5, 5, 5) },
        // Closed: the last node is the first.
        new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 2, 0), new Vector3(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_path_passes_through_every_node(Vector3[] nodes)
    {
        var spline = new PathSpline(nodes);
        // Nodes are spaced evenly in the parameter, whatever the distance between them: four nodes
        // lie at 0, 1/3, 2/3 and 1. The data needs two nodes or more, as one would make the
        // divisor zero.
        for (int k = 0; k < nodes.Length; k++)
            Near(nodes[k], spline.PointAt(k / (float)(nodes.Length - 1)));
    }

    [Fact]
    public void A_path_leaves_its_ends_along_the_first_and_last_legs()
    {
        // The legs run along X and then along Y, so a curve that leaves its ends along them stays
        // near Y = 0 at the start and near X = 10 at the end.
        var spline = new PathSpline([new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 10, 0)]);
        var start = spline.PointAt(0.01f);
        var end = spline.PointAt(0.99f);
        Assert.True(start.X > 0f && MathF.Abs(start.Y) < 0.05f, $"start {start}");
        Assert.True(end.Y < 10f && MathF.Abs(end.X - 10f) < 0.05f, $"end {end}");
        Assert.Equal(10f, Tween.PathLength([Vector3.Zero, new Vector3(10, 0, 0)]), 3);
    }

    [Fact]
    public void A_path_move_travels_to_the_path_then_through_it()
    {
        var go = new GameObject("Faller");
        go.Transform.Position = new Vector3(-2, 0, 0);
        Vector3[] path = [Vector3.Zero, new Vector3(2, 2, 0), new Vector3(4, 0, 0)];
        // The object stands off the path, so its own position becomes a node in front of the three
        // given. That makes three legs in 1.5 seconds, five frames each.
        Tween.MoveTo(go, Tween.Hash("path", path, "time", 1.5f, "easetype", "linear"));
        Frames(5); // a third of the way: the first node of the given path
        Near(Vector3.Zero, go.Transform.Position, 1e-3f);
        Frames(5);
        Near(new Vector3(2, 2, 0), go.Transform.Position, 1e-3f);
        Frames(5);
        Assert.Equal(new Vector3(4, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void Movetopath_false_jumps_to_the_start_and_speed_uses_the_path_length()
    {
        var go = new GameObject("Faller");
        go.Transform.Position = new Vector3(50, 50, 0);
        var a = new GameObject("A");
        var b = new GameObject("B");
        b.Transform.Position = new Vector3(10, 0, 0);
        // Without a leg from (50, 50, 0) the path is 10 long, which at speed 5 takes 2 seconds, or
        // 20 frames. One frame covers 0.5, the tween still counts after 19, and it ends on the
        // 20th.
        Tween.MoveTo(go, Tween.Hash("path", new[] { a.Transform, b.Transform }, "movetopath", false,
            "speed", 5f, "easetype", "linear"));
        Frames(1);
        Near(new Vector3(0.5f, 0, 0), go.Transform.Position, 1e-3f);
        Frames(18);
        Assert.Equal(1, Tween.Count(go));
        Frames(1);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void An_empty_path_is_refused()
    {
        var go = new GameObject("Faller");
        // A refused start returns 0 in place of a tween's id, and the log names the key at fault.
        Assert.Equal(0, Tween.MoveTo(go, Tween.Hash("path", Array.Empty<Vector3>())));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("\"path\""));
    }

    [Fact]
    public void Named_paths_are_found_while_they_live()
    {
        var holder = new GameObject("Paths");
        var path = holder.AddComponent<TweenPath>();
        path.PathName = "Fall Left";
        var n1 = new GameObject("N1");
        var n2 = new GameObject("N2");
        n1.Transform.Position = new Vector3(1, 2, 0);
        n2.Transform.Position = new Vector3(3, -4, 0);
        path.Nodes.AddRange([n1.Transform, n2.Transform]);

        Assert.Equal([new Vector3(1, 2, 0), new Vector3(3, -4, 0)], Tween.GetPath("fall left"));
        Assert.Equal([new Vector3(3, -4, 0), new Vector3(1, 2, 0)], Tween.GetPathReversed("Fall Left"));
        n2.Transform.Position = new Vector3(9, 9, 9); // nodes are read when asked for
        Assert.Equal(new Vector3(9, 9, 9), Tween.GetPath("Fall Left")[1]);

        // Deactivating the holder must not take its path away; destroying it does, with no step in
        // between.
        holder.SetActive(false);
        Assert.Equal(2, Tween.GetPath("Fall Left").Length);

        EngineObject.Destroy(holder);
        Assert.Empty(Tween.GetPath("Fall Left"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Fall Left"));
    }

    [Fact]
    public void The_latest_path_of_a_name_wins_and_worlds_keep_their_own()
    {
        var first = new GameObject("First").AddComponent<TweenPath>();
        first.PathName = "Arc";
        first.Nodes.Add(new GameObject("A").Transform);
        var second = new GameObject("Second").AddComponent<TweenPath>();
        second.PathName = "Arc";
        var node = new GameObject("B");
        node.Transform.Position = Vector3.One;
        second.Nodes.Add(node.Transform);

        // A stands at the origin and B at (1, 1, 1), so the point returned shows which path
        // answered.
        Assert.Equal([Vector3.One], Tween.GetPath("Arc"));
        Assert.Same(second, TweenSystem.Of(_world).FindPath("arc"));

        using var other = World.CreateCurrent();
        Assert.Null(TweenSystem.Of(other).FindPath("Arc"));
        // Creating the other world made it current, so the first is put back before the other is
        // disposed at the end of the method.
        World.Current = _world;
    }

    [Fact]
    public void Drawing_a_path_hands_the_smoothed_curve_to_the_scene_view()
    {
        IReadOnlyList<Vector3>? drawn = null;
        Color colour = default;
        TweenSystem.Of(_world).PathDrawer = (points, c) => { drawn = points; colour = c; };
        Tween.DrawPath([Vector3.Zero, new Vector3(0, 4, 0), new Vector3(4, 4, 0)], Color.Yellow);
        Assert.NotNull(drawn);
        Assert.Equal(Color.Yellow, colour);
        // More points than the three nodes given show that the drawer receives the curve and not
        // the bare nodes.
        Assert.True(drawn!.Count > 3);
        Assert.Equal(Vector3.Zero, drawn[0]);
        Near(new Vector3(4, 4, 0), drawn[^1]);
    }
}
