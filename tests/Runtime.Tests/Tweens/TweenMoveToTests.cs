/*
 * Covers tweens as game code uses them: a table made by Tween.Hash is passed to MoveTo, RotateTo
 * or PunchPosition, then frames are stepped and the object's transform is read. Every test gets
 * its own world, in which Frames moves time on by 0.1 s a step, so ten frames are one second.
 * TweenHandlerProbe records handlers called by name, and the log sink catches the errors reported
 * for bad input. A returned id of 0 means that nothing was started.
 */
using System.Numerics;
using TempoTower.Runtime;

namespace TempoTower.Runtime.Tests.Tweens;

public class TweenMoveToTests : IDisposable
{
    private readonly World _world = World.CreateCurrent();
    private readonly CaptureLogSink _log = new();

    public TweenMoveToTests()
    {
        _world.Clock.FixedStep = 0.1f;
        _world.Log.AddSink(_log);
    }

    public void Dispose() => _world.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _world.Step(0.1f);
    }

    /// <summary>
    /// Compares by distance, for positions where float rounding adds up. Where a move must end
    /// exactly on its goal, tests use Assert.Equal instead.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(EaseType.Linear)]
    [InlineData(EaseType.EaseOutExpo)]
    [InlineData(EaseType.EaseInOutBack)]
    [InlineData(EaseType.EaseOutElastic)]
    public void A_move_arrives_exactly_when_its_time_is_up(EaseType ease)
    {
        var go = new GameObject("Mover");
        go.Transform.Position = new Vector3(0, 1, 0);
        int id = Tween.MoveTo(go, Tween.Hash("position", new Vector3(10, 1, 0), "time", 1f, "easetype", ease));
        Assert.NotEqual(0, id);

        // At 0.9 s EaseOutExpo has covered 1 - 2^-9 of the way, about 9.98 of 10, so even the
        // fastest starter here has not arrived.
        Frames(9);
        Assert.NotEqual(new Vector3(10, 1, 0), go.Transform.Position);
        Assert.True(Tween.IsRunning(go, id));
        Frames(1);
        // Exact equality: the last frame must set the goal itself, so that no rounding from ten
        // 0.1 s steps or from the curve remains. The tween is dropped in that same frame.
        Assert.Equal(new Vector3(10, 1, 0), go.Transform.Position);
        Assert.False(Tween.IsRunning(go, id));
        Assert.Equal(0, Tween.Count(go));
    }

    [Fact]
    public void Linear_moves_in_even_steps_from_the_frame_after_the_call()
    {
        var go = new GameObject("Mover");
        Tween.MoveTo(go, Tween.Hash("position", new Vector3(10, 0, 0), "time", 1.0, "easetype", "linear"));
        // The call itself moves nothing; the first step comes with the next frame.
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        Frames(3);
        Near(new Vector3(3, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void Delay_waits_before_the_move_and_the_start_handler()
    {
        var go = new GameObject("Mover");
        var probe = go.AddComponent<TweenHandlerProbe>();
        // The table mixes number types: x is an int and 21 is the number of the linear curve.
        int id = Tween.MoveTo(go, Tween.Hash("x", 10, "time", 1f, "delay", 0.5f, "easetype", 21,
            "onstart", "OnTweenStarted", "onstartparams", 7));
        Frames(4);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        Assert.Empty(probe.Calls);
        // The fifth frame uses up the 0.5 s delay and calls the start handler. The move's own
        // second counts from there, so five more frames give x = 5 and ten give 10.
        Frames(1);
        Assert.Equal(["start 7"], probe.Calls);
        Frames(5);
        Near(new Vector3(5, 0, 0), go.Transform.Position);
        Frames(5);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.Position);
        Assert.False(Tween.IsRunning(go, id));
    }

    [Fact]
    public void Speed_turns_the_distance_into_the_time_and_wins_over_time()
    {
        var go = new GameObject("Mover");
        // 10 units at speed 5 take 2 s. If time had won, the object would have arrived after ten
        // frames instead of being halfway.
        Tween.MoveTo(go, Tween.Hash("position", new Vector3(0, 10, 0), "speed", 5f, "time", 1f, "easetype", EaseType.Linear));
        Frames(10);
        Near(new Vector3(0, 5, 0), go.Transform.Position);
        Frames(10);
        Assert.Equal(new Vector3(0, 10, 0), go.Transform.Position);
        Assert.Equal(0, Tween.Count(go));
    }

    [Fact]
    public void Oncomplete_is_called_by_name_with_its_params_once()
    {
        var go = new GameObject("Mover");
        var probe = go.AddComponent<TweenHandlerProbe>();
        Tween.MoveTo(go, Tween.Hash("position", Vector3.One, "time", 0.3f, "oncomplete", "Done", "oncompleteparams", 42));
        Frames(2);
        Assert.Empty(probe.Calls);
        Frames(1);
        Assert.Equal(["done 42"], probe.Calls);
        // Extra frames after the end show that the handler is not called again.
        Frames(5);
        Assert.Equal(["done 42"], probe.Calls);
    }

    [Fact]
    public void Oncompletetarget_sends_the_handler_to_another_object()
    {
        var go = new GameObject("Mover");
        var listener = new GameObject("Listener").AddComponent<TweenHandlerProbe>();
        // No oncompleteparams is given, so the handler found by name is the one without a
        // parameter.
        Tween.MoveTo(go, Tween.Hash("x", 1f, "time", 0.1f, "oncomplete", "Finished", "oncompletetarget", listener.GameObject));
        Frames(1);
        Assert.Equal(["finished"], listener.Calls);
    }

    [Fact]
    public void A_loop_jumps_back_and_reports_each_cycle()
    {
        var go = new GameObject("Mover");
        var probe = go.AddComponent<TweenHandlerProbe>();
        Tween.MoveTo(go, Tween.Hash("x", 10f, "time", 1f, "easetype", "linear", "looptype", LoopType.Loop,
            "oncomplete", "Done", "oncompleteparams", 1));
        // 1.5 s is one full cycle, reported once, plus half of the next, so x is 5 again. At 2.5 s
        // the second cycle has been reported and the tween is still counted.
        Frames(15);
        Near(new Vector3(5, 0, 0), go.Transform.Position);
        Assert.Equal(["done 1"], probe.Calls);
        Frames(10);
        Near(new Vector3(5, 0, 0), go.Transform.Position);
        Assert.Equal(2, probe.Calls.Count);
        Assert.Equal(1, Tween.Count(go, "move"));
    }

    [Fact]
    public void Ping_pong_runs_back_to_the_start_and_forward_again()
    {
        var go = new GameObject("Mover");
        Tween.MoveTo(go, Tween.Hash("x", 10f, "time", 1f, "easetype", "easeInQuad", "looptype", "pingPong"));
        Frames(10);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.Position);
        // Halfway through the return leg easeInQuad gives 0.25, so x is 2.5. A return that started
        // the curve afresh from 10 would be at 7.5 here.
        Frames(5);
        Near(new Vector3(2.5f, 0, 0), go.Transform.Position); // the return leg mirrors the curve in time
        Frames(5);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        Frames(5);
        Near(new Vector3(2.5f, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void Islocal_moves_single_components_of_the_local_position()
    {
        var parent = new GameObject("Gauge");
        parent.Transform.Position = new Vector3(100, 50, 0);
        var bird = new GameObject("Fly Bird");
        bird.Transform.SetParent(parent.Transform, false);
        bird.Transform.LocalPosition = new Vector3(5, -360, 0);

        // Only y is given, so x and z keep their local values. The parent's offset of (100, 50, 0)
        // must not enter the result.
        Tween.MoveTo(bird, Tween.Hash("y", 120.5f, "time", 0.2, "islocal", true));
        Frames(2);
        Assert.Equal(new Vector3(5, 120.5f, 0), bird.Transform.LocalPosition);
    }

    [Fact]
    public void A_followed_destination_is_read_in_the_parent_space_for_a_local_move()
    {
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        var goal = new GameObject("Goal");
        goal.Transform.Position = new Vector3(13, 4, 0);

        // The goal's world position (13, 4, 0) less the parent's (10, 0, 0) gives the local goal
        // (3, 4, 0). Using the world position as a local one would put the child at x = 23.
        Tween.MoveTo(child, Tween.Hash("position", goal.Transform, "time", 0.1f, "islocal", true));
        Frames(1);
        Near(new Vector3(3, 4, 0), child.Transform.LocalPosition);
        Near(new Vector3(13, 4, 0), child.Transform.Position);
    }

    [Fact]
    public void The_ease_may_be_given_by_enum_number_or_name()
    {
        var positions = new List<Vector3>();
        // The four forms name one curve. At half time it gives 0.5 cubed, 0.125, and 0.125 * 8 is
        // 1.
        foreach (object ease in new object[] { EaseType.EaseInCubic, 3, "easeInCubic", "EASEINCUBIC" })
        {
            var go = new GameObject("Mover");
            Tween.MoveTo(go, Tween.Hash("x", 8f, "time", 1f, "easetype", ease));
            Frames(5);
            positions.Add(go.Transform.Position);
        }
        Assert.All(positions, p => Near(new Vector3(1, 0, 0), p));
    }

    [Fact]
    public void Stop_by_type_leaves_the_others_running_and_calls_no_handler()
    {
        var go = new GameObject("Mover");
        var probe = go.AddComponent<TweenHandlerProbe>();
        Tween.MoveTo(go, Tween.Hash("x", 10f, "time", 1f, "easetype", "linear", "oncomplete", "Finished"));
        // The punch works on y, so x below shows the move alone. It runs on to its end after the
        // stop, which proves that its handler survives.
        Tween.PunchPosition(go, Tween.Hash("y", 1, "time", 1f, "oncomplete", "Finished"));
        Frames(3);
        Assert.Equal(2, Tween.Count(go));

        Assert.Equal(1, Tween.Stop(go, "move"));
        var x = go.Transform.Position.X;
        Frames(10);
        Assert.Equal(x, go.Transform.Position.X);
        Assert.Equal(["finished"], probe.Calls); // the punch's, not the move's
        Assert.Equal(0, Tween.Count(go));
    }

    /// <summary>
    /// Null and "all" match every tween, and "moveto" finds a move just as "move" does. An
    /// unmatched type stops none and returns 0. No frame is stepped, so both tweens are still there
    /// when Stop counts them.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData("all", 2)]
    [InlineData("punch", 1)]
    [InlineData("moveto", 1)]
    [InlineData("rotate", 0)]
    public void Stop_picks_tweens_by_type(string? type, int stopped)
    {
        var go = new GameObject("Mover");
        Tween.MoveTo(go, Tween.Hash("x", 10f));
        Tween.PunchPosition(go, Tween.Hash("x", 1f));
        Assert.Equal(stopped, Tween.Stop(go, type));
        Assert.Equal(2 - stopped, Tween.Count(go));
    }

    [Fact]
    public void Rotate_to_turns_the_short_way_and_stops_as_rotate()
    {
        var go = new GameObject("Spinner");
        go.Transform.EulerAngles = new Vector3(0, 0, 350);
        // From 350 the short way to 30 is 40 degrees forward, so half the time adds 20 and gives
        // 370, read as 10.
        Tween.RotateTo(go, Tween.Hash("z", 30f, "time", 0.4f, "easetype", "linear"));
        Frames(2);
        Assert.Equal(10f, go.Transform.EulerAngles.Z, 1e-3f); // 350 -> 370, not back through 180
        Frames(2);
        Assert.Equal(30f, go.Transform.EulerAngles.Z, 1e-3f);

        Tween.RotateTo(go, new Vector3(0, 0, 120), 1f);
        Tween.MoveTo(go, Tween.Hash("x", 1f));
        Assert.Equal(1, Tween.Stop(go, "rotate"));
        Assert.Equal(1, Tween.Count(go));
    }

    [Fact]
    public void Stop_by_name_and_from_inside_a_handler()
    {
        var go = new GameObject("Mover");
        go.AddComponent<TweenHandlerProbe>();
        Tween.MoveTo(go, Tween.Hash("x", 10f, "name", "slide"));
        // The punch loops, so it would never end by itself: the count reaches 0 only because its
        // handler stops it. The runner must therefore cope with tweens being removed while it is
        // calling their handlers.
        Tween.PunchPosition(go, Tween.Hash("x", 1f, "looptype", "loop", "time", 0.2f, "oncomplete", "StopMe"));
        Assert.Equal(1, Tween.StopByName(go, "slide"));
        Frames(2);
        Assert.Equal(0, Tween.Count(go));
        Frames(3);
    }

    [Fact]
    public void A_new_move_replaces_the_running_one()
    {
        var go = new GameObject("Mover");
        var probe = go.AddComponent<TweenHandlerProbe>();
        Tween.MoveTo(go, Tween.Hash("x", 10f, "time", 1f, "oncomplete", "Done", "oncompleteparams", 1));
        Frames(2);
        Tween.MoveTo(go, Tween.Hash("x", -10f, "time", 0.5f, "oncomplete", "Done", "oncompleteparams", 2));
        // One second is longer than the 0.8 s the first move had left, so "done 1" would have been
        // recorded had it still been running. A replaced move calls no completion handler.
        Frames(10);
        Assert.Equal(new Vector3(-10, 0, 0), go.Transform.Position);
        Assert.Equal(["done 2"], probe.Calls);
    }

    [Fact]
    public void A_completion_handler_can_start_the_next_move()
    {
        var go = new GameObject("Mover");
        go.AddComponent<TweenHandlerProbe>();
        Tween.MoveTo(go, Tween.Hash("x", 5f, "time", 0.2f, "oncomplete", "MoveBack"));
        Frames(2);
        Assert.Equal(new Vector3(5, 0, 0), go.Transform.Position);
        // The one move counted is the new one, started inside the handler. Ending the old move
        // must not remove it. Its 0.2 s begin with the next frame, so two frames bring it to -5.
        Assert.Equal(1, Tween.Count(go, "move"));
        Frames(2);
        Assert.Equal(new Vector3(-5, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void A_destination_object_gone_before_the_start_is_reported()
    {
        var go = new GameObject("Mover");
        var goal = new GameObject("Goal");
        Tween.MoveTo(go, Tween.Hash("position", goal, "delay", 0.2f));
        // The goal goes away during the delay. Its position is needed when the move starts, so the
        // tween is then dropped with an error and the object stays put.
        EngineObject.Destroy(goal);
        Frames(3);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        Assert.Equal(0, Tween.Count(go));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("destroyed"));
    }

    [Fact]
    public void Ignoretimescale_keeps_moving_while_the_game_is_paused()
    {
        _world.Clock.TimeScale = 0f;
        var paused = new GameObject("Paused");
        var realTime = new GameObject("RealTime");
        Tween.MoveTo(paused, Tween.Hash("x", 1f, "time", 0.5f));
        Tween.MoveTo(realTime, Tween.Hash("x", 1f, "time", 0.5f, "ignoretimescale", true));
        // With a time scale of 0, scaled time stands still, while the other move still gains 0.1 s
        // a frame and completes its 0.5 s.
        Frames(5);
        Assert.Equal(Vector3.Zero, paused.Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), realTime.Transform.Position);
    }

    [Fact]
    public void Fixedupdate_advances_at_the_physics_step()
    {
        _world.Clock.FixedDeltaTime = 0.05f; // two physics steps per 0.1 s frame
        var go = new GameObject("Mover");
        Tween.MoveTo(go, Tween.Hash("x", 10f, "time", 1f, "easetype", "linear", "fixedupdate", true));
        // Five frames hold ten physics steps of 0.05 s, so half the way is done. Adding the whole
        // frame time at every physics step would have finished the move already.
        Frames(5);
        Near(new Vector3(5, 0, 0), go.Transform.Position);
        Frames(5);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void A_destroyed_object_just_ends_its_tweens()
    {
        var go = new GameObject("Mover");
        var listener = new GameObject("Listener").AddComponent<TweenHandlerProbe>();
        // The handler goes to another object that stays alive, so a completion sent after the
        // mover's destruction would be recorded. Unlike a lost destination, a lost mover is not
        // logged as an error.
        Tween.MoveTo(go, Tween.Hash("x", 10f, "time", 0.3f, "oncomplete", "Finished", "oncompletetarget", listener.GameObject));
        Frames(1);
        EngineObject.Destroy(go);
        Frames(5);
        Assert.Empty(listener.Calls);
        Assert.DoesNotContain(_log.Lines, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Each row spoils one entry of an otherwise valid table. 33 is one past the last curve number,
    /// and a speed of 0 could give no travel time.
    /// </summary>
    [Theory]
    [InlineData("time", "fast")]
    [InlineData("speed", 0f)]
    [InlineData("easetype", 33)]
    [InlineData("easetype", "easeSideways")]
    [InlineData("looptype", "forever")]
    [InlineData("islocal", 3)]
    [InlineData("axis", "w")]
    [InlineData("position", "here")]
    public void A_bad_table_starts_nothing_and_says_why(string key, object value)
    {
        var go = new GameObject("Mover");
        var args = Tween.Hash("position", Vector3.One);
        args[key] = value;
        Assert.Equal(0, Tween.MoveTo(go, args));
        // The table is checked before the runner component is added, so a refused call leaves the
        // object unchanged. The error names the offending key in quotes.
        Assert.Null(go.GetComponent<TweenRunner>());
        Assert.Contains(_log.Lines, e => e.Level == LogLevel.Error && e.Message.Contains($"\"{key}\""));
    }

    [Fact]
    public void A_move_with_no_destination_is_refused()
    {
        var go = new GameObject("Mover");
        Assert.Equal(0, Tween.MoveTo(go, Tween.Hash("time", 1f)));
        Assert.Single(_log.Lines, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Tables_are_built_from_pairs_with_keys_in_any_case()
    {
        var args = Tween.Hash("Position", Vector3.One, "TIME", 2.5);
        Assert.True(args.Contains("position"));
        Assert.Equal(2.5, args["time"]);
        Assert.True(args.Remove("time"));
        Assert.False(args.Contains("Time"));

        // A key without a value, a key that is not a string and a key repeated in another case
        // throw while the table is being built. Bad values are found later, by MoveTo, which logs
        // them and returns 0.
        Assert.Throws<ArgumentException>(() => Tween.Hash("position"));
        Assert.Throws<ArgumentException>(() => Tween.Hash(3, 4));
        Assert.Throws<ArgumentException>(() => Tween.Hash("x", 1, "X", 2));
    }

    [Fact]
    public void Orienttopath_faces_the_way_the_object_goes()
    {
        var go = new GameObject("Mover");
        Tween.MoveTo(go, Tween.Hash("position", new Vector3(10, 0, 0), "time", 1f, "orienttopath", true));
        Frames(3);
        Near(Vector3.UnitX, go.Transform.Forward, 1e-3f);
    }

    [Fact]
    public void Looktarget_wins_over_orienttopath_and_axis_limits_the_turn()
    {
        var go = new GameObject("Mover");
        // Following the path would face +X, but the look target lies towards -Z. The expected
        // direction is taken from the object's present position because it has moved since the
        // start.
        Tween.MoveTo(go, Tween.Hash("position", new Vector3(10, 0, 0), "time", 1f, "orienttopath", true,
            "looktarget", new Vector3(0, 0, -100)));
        Frames(2);
        Near(Vector3.Normalize(new Vector3(0, 0, -100) - go.Transform.Position), go.Transform.Forward, 1e-3f);

        var turner = new GameObject("Turner");
        Tween.MoveTo(turner, Tween.Hash("position", new Vector3(0, 0, 10), "time", 1f,
            "looktarget", new Vector3(100, 50, 0), "axis", "y"));
        // Without the axis limit, Forward.Y would be about 50 / 112, or 0.45. Turning about y
        // alone leaves it at 0, and since z is at most 10 on this move, Forward.X is at least 100
        // / 100.5, above the 0.99 asked for.
        Frames(2);
        // The target is up and to the right; with only y allowed, it turns right without tipping up.
        Assert.Equal(0f, turner.Transform.Forward.Y, 1e-4f);
        Assert.True(turner.Transform.Forward.X > 0.99f, $"forward {turner.Transform.Forward}");
    }
}
