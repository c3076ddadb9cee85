/*
 * Checks that keeping ended tweens for later starts changes nothing but the allocations. The main
 * test gives one object a History, then plays the same scenario on it and on an object whose
 * runner keeps no spares, and compares the two traces line by line. Play issues the starts and
 * stops due at a frame, and Trace steps the world and records what came of them. The remaining
 * tests cover a refused start, tables filled in two ways, and repeated starts that must not
 * allocate.
 */
using System.Numerics;

namespace TempoTower.Runtime.Tests.Tweens;

/// <summary>
/// A tween that has ended serves the object's next one: every start on a reused instance must
/// run frame for frame as on one that is new, whatever the instance did before.
/// </summary>
public sealed class TweenReuseTests : IDisposable
{
    /// <summary>
    /// Both the clock's fixed step and the length of each step, so a time of 0.5 in a table is five
    /// frames.
    /// </summary>
    private const float Frame = 0.1f;
    private readonly World _world = World.CreateCurrent();
    private readonly CaptureLogSink _log = new();

    public TweenReuseTests()
    {
        _world.Clock.FixedStep = Frame;
        _world.Log.AddSink(_log);
    }

    public void Dispose() => _world.Dispose();

    private static readonly Vector3[] Zigzag = [new(1, 2, 0), new(3, -1, 0), new(4, 4, 1)];

    /// <summary>What an object's tweens have done before: each history leaves ended instances of every kind behind.</summary>
    private static void History(GameObject go, Action step)
    {
        Tween.MoveTo(go, Tween.Hash("path", Zigzag, "time", 0.5f, "looptype", "pingPong", "orienttopath", true, "delay", 0.2f));
        Tween.RotateTo(go, Tween.Hash("z", 250f, "time", 0.3f, "easetype", "easeInOutBack", "looptype", "pingPong"));
        Tween.PunchPosition(go, Tween.Hash("amount", new Vector3(0, 1, 0), "time", 0.2f, "looptype", "pingPong"));
        // Nine frames are 0.9 seconds. The path move needs 0.2 of delay and 0.5 for the way out,
        // so it is left part of the way back.
        for (int i = 0; i < 9; i++) step();
        // The path is on its way back when a move replaces it; the turn and the punch are stopped on theirs.
        Tween.MoveTo(go, Tween.Hash("x", 9f, "time", 0.2f, "easetype", "easeOutElastic", "oncomplete", "Finished"));
        for (int i = 0; i < 2; i++) step();
        // Ping-pong tweens do not end by themselves, so the turn and the punch have to be stopped
        // before their instances can serve again.
        Tween.Stop(go);
    }

    /// <summary>The starts and stops compared, by frame: moves, turns and punches restarted and stopped mid-way.</summary>
    public static TheoryData<string> Scenarios => new() { "move restarted mid-way", "path, then a point", "stopped and started again", "turns and punches", "speed and delay" };

    /// <summary>
    /// Called before every step of a trace. Most frames match no case and start nothing, leaving
    /// the running tweens to go on.
    /// </summary>
    private static void Play(string scenario, GameObject go, int frame)
    {
        var table = new TweenArgs();
        switch (scenario, frame)
        {
            case ("move restarted mid-way", 0):
                Tween.MoveTo(go, Tween.Hash("position", new Vector3(5, 5, 0), "time", 1f, "oncomplete", "Done", "oncompleteparams", 1));
                break;
            // Four steps have run, so the first move is 0.4 seconds into its 1 second when this
            // one replaces it. The differing oncompleteparams, 1 and 2, show in the trace whose
            // completion was called.
            case ("move restarted mid-way", 4):
                table.Set("y", -3f);
                table.Set("time", 0.6f);
                table.Set("easetype", EaseType.EaseInOutQuad);
                table.Set("oncomplete", "Done");
                table.Set("oncompleteparams", 2);
                Tween.MoveTo(go, table);
                break;
            case ("path, then a point", 0):
                Tween.MoveTo(go, Tween.Hash("path", new[] { new Vector3(0, 3, 0), new Vector3(2, 3, 0) }, "time", 0.5f, "movetopath", false, "orienttopath", true));
                break;
            // The path took 0.5 seconds and has ended by frame 7. This move has no path and no
            // orienttopath, so either one left over from before would change the trace.
            case ("path, then a point", 7):
                Tween.MoveTo(go, Tween.Hash("x", -4f, "z", 2f, "time", 0.8f, "looktarget", new Vector3(0, 10, 0), "looktime", 0.3f));
                break;
            case ("stopped and started again", 0):
                Tween.MoveTo(go, Tween.Hash("x", 6f, "time", 1f, "looptype", "loop", "oncomplete", "Done", "oncompleteparams", 3));
                break;
            // The looping move is halfway through its second when it is stopped. Its successor
            // sets no oncomplete, so a callback kept from the first would be a leftover.
            case ("stopped and started again", 5):
                Tween.Stop(go, "move");
                Tween.MoveTo(go, Tween.Hash("y", 2f, "time", 0.4f, "looptype", LoopType.PingPong, "onstart", "OnTweenStarted", "onstartparams", 4));
                break;
            case ("turns and punches", 0):
                Tween.RotateTo(go, Tween.Hash("rotation", new Vector3(0, 90, 30), "time", 0.5f));
                Tween.PunchPosition(go, Tween.Hash("x", 2f, "time", 0.6f, "space", "world"));
                break;
            // Both tweens are still running after 0.3 seconds. The new punch names no space, so
            // the "world" of the one before must not carry over, and the new turn switches to
            // local angles.
            case ("turns and punches", 3):
                Tween.RotateTo(go, Tween.Hash("y", -120f, "time", 0.4f, "islocal", true));
                Tween.PunchPosition(go, Tween.Hash("y", 1, "time", 0.5));
                break;
            // The target is 5 away from the origin, so at speed 10 the move takes 0.5 seconds
            // after its delay of 0.3.
            case ("speed and delay", 0):
                Tween.MoveTo(go, Tween.Hash("position", new Vector3(-3, 0, 4), "speed", 10f, "delay", 0.3f, "easetype", "linear"));
                break;
            // Only 0.2 seconds have passed, so the first move is still waiting out its delay when
            // the path move arrives. The stop matches no name and must leave things as they are.
            case ("speed and delay", 2):
                Tween.StopByName(go, "none by that name");
                Tween.MoveTo(go, Tween.Hash("path", Zigzag, "speed", 6f, "easetype", 1, "name", "zig"));
                break;
        }
    }

    private List<string> Trace(string scenario, GameObject go, TweenHandlerProbe probe, Action step)
    {
        var trace = new List<string>();
        for (int frame = 0; frame < 20; frame++)
        {
            Play(scenario, go, frame);
            step();
            var t = go.Transform;
            // The R format writes each coordinate so that it reads back as the same float, which
            // lets a difference in the last bit fail the comparison.
            trace.Add($"{frame}: {t.Position.X:R} {t.Position.Y:R} {t.Position.Z:R} {t.Rotation} | {string.Join(", ", probe.Calls)} | {Tween.Count(go)}");
            // Cleared so that each line lists only the calls of its own frame.
            probe.Calls.Clear();
        }
        return trace;
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void A_reused_tween_runs_as_a_new_one_would(string scenario)
    {
        void Step() => _world.Step(Frame);
        var reused = new GameObject("reused");
        var reusedProbe = reused.AddComponent<TweenHandlerProbe>();
        History(reused, Step);
        var runner = reused.GetComponent<TweenRunner>()!;
        // With no ended tweens to reuse, the test would compare new instances with new ones and
        // prove nothing.
        Assert.True(runner.SpareCount >= 3, $"the history left {runner.SpareCount} ended tweens");
        reusedProbe.Calls.Clear();
        // The history has moved and turned the object, so it is put back to the pose a new object
        // starts with.
        reused.Transform.Position = Vector3.Zero;
        reused.Transform.Rotation = Quaternion.Identity;

        var fresh = new GameObject("fresh");
        var freshProbe = fresh.AddComponent<TweenHandlerProbe>();
        // The runner is added before the first start so that the setting already holds for every
        // tween of this object.
        fresh.AddComponent<TweenRunner>().KeepsSpares = false;

        // One after the other, so that both start from the same clock.
        var reusedTrace = Trace(scenario, reused, reusedProbe, Step);
        var freshTrace = Trace(scenario, fresh, freshProbe, Step);
        Assert.Equal(freshTrace, reusedTrace);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_refused_table_leaves_the_kept_tween_to_serve_the_next_start()
    {
        var go = new GameObject("mover");
        Tween.Prepare(go);
        var runner = go.GetComponent<TweenRunner>()!;
        int spares = runner.SpareCount;
        Assert.Equal(0, Tween.MoveTo(go, Tween.Hash("time", "soon", "x", 1f)));
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains("\"time\" must be a number", StringComparison.Ordinal));
        // A start that is refused must hand back the instance it took, or each bad table would
        // cost a spare.
        Assert.Equal(spares, runner.SpareCount);
        Assert.NotEqual(0, Tween.MoveTo(go, Tween.Hash("x", 1f, "time", 0.1f, "easetype", "linear")));
        _world.Step(Frame);
        _world.Step(Frame);
        Assert.Equal(new Vector3(1, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void A_table_set_typed_is_the_same_table_as_one_set_boxed()
    {
        var go = new GameObject("mover");
        var boxed = Tween.Hash("y", 2f, "time", 0.5f, "easetype", EaseType.Linear, "islocal", false, "oncompleteparams", 3);
        var typed = new TweenArgs();
        typed.Set("y", 2f);
        typed.Set("time", 0.5f);
        typed.Set("easetype", EaseType.Linear);
        typed.Set("islocal", false);
        typed.Set("oncompleteparams", 3);
        // Pairs are compared in order, so the typed table has to be filled in the same order as
        // the boxed one.
        Assert.Equal(boxed.Select(kv => (kv.Key, kv.Value)), typed.Select(kv => (kv.Key, kv.Value)));

        // A running move started with the same table makes the newcomer the duplicate, dropped.
        Tween.MoveTo(go, boxed);
        _world.Step(Frame);
        Tween.MoveTo(go, typed);
        _world.Step(Frame);
        Assert.Equal(1, Tween.Count(go));
        // A changed y means the table is no longer a duplicate, so this move replaces the running
        // one. The step after it and the five below make 0.6 seconds, enough for its 0.5.
        typed.Set("y", 2.5f);
        Tween.MoveTo(go, typed);
        _world.Step(Frame);
        Assert.Equal(1, Tween.Count(go));
        for (int i = 0; i < 5; i++) _world.Step(Frame);
        Assert.Equal(2.5f, go.Transform.Position.Y, 5);
    }

    private sealed class Landings : Behaviour
    {
        public int Count;
        public int Last;
        /// <summary>
        /// Called by name through oncomplete with the table's oncompleteparams, so Last holds the
        /// number of the latest drop whose move ended.
        /// </summary>
        public void Landed(int drop)
        {
            Count++;
            Last = drop;
        }
    }

    [Fact]
    public void A_move_started_at_every_drop_allocates_nothing()
    {
        var bird = new GameObject("bird");
        var landings = bird.AddComponent<Landings>();
        Tween.Prepare(bird);
        // Built once, before measuring. Each drop changes only the values of existing keys.
        var move = Tween.Hash("y", 0f, "time", 0.2f, "islocal", true, "oncomplete", nameof(Landings.Landed), "oncompleteparams", 0);
        void Drop(int i, int frames)
        {
            move.Set("y", i * 0.5f);
            move.Set("oncompleteparams", i);
            Tween.MoveTo(bird, move);
            for (int f = 0; f < frames; f++) _world.Step(Frame);
        }
        // The next drop comes before the move has ended (it replaces it), or after.
        for (int i = 0; i < 4; i++) Drop(i, 1 + i % 3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 4; i < 60; i++) Drop(i, 1 + i % 3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        _world.Step(Frame);
        _world.Step(Frame);
        // The last drop is 59, which asks for 59 * 0.5 = 29.5.
        Assert.Equal(29.5f, bird.Transform.LocalPosition.Y, 5);
        Assert.Equal(59, landings.Last);
    }
}
