using System.Numerics;

namespace TempoTower.Runtime;

/// <summary>
/// The tween calls the scripts and machines use: move an object to a point or along a path,
/// punch it, ease it toward a moving target a step per call, and stop what runs. Tweens are
/// described by an argument table (<see cref="Hash"/>); bad tables are reported in the log and
/// start nothing, since a script or machine has no way to handle an exception from here.
/// </summary>
/// <remarks>
/// Keys understood by <see cref="MoveTo(GameObject, TweenArgs)"/>: "position" (Vector3, or a
/// Transform/GameObject whose position is read when the move starts) or "x"/"y"/"z"; "path"
/// (points or transforms), "movetopath" (default true: travel from where the object is to the
/// path's start; false: jump there); "time" (seconds, default 1) or "speed" (units per second,
/// time = distance / speed, the path's length for a path); "delay" (seconds before each cycle);
/// "easetype" (default easeOutExpo); "looptype" (none, loop, pingPong); "islocal" (move the local
/// position); "orienttopath", "lookahead" (share of the path to look ahead, default 0.05),
/// "looktarget" (point or followed transform; wins over "orienttopath"), "looktime" (seconds to
/// turn, default 0 = at once), "axis" (the Euler axes allowed to turn, e.g. "y"); "name";
/// "ignoretimescale"; "fixedupdate" (advance at the physics step); "onstart", "onstartparams",
/// "onstarttarget", "oncomplete", "oncompleteparams", "oncompletetarget" (handlers called by name
/// on the object's components, or on the given target's; "oncomplete" runs at the end of every
/// cycle of a looping tween). Unknown keys are ignored.
/// </remarks>
public static class Tween
{
    /// <summary>Builds an argument table from key/value pairs: <c>Hash("position", p, "time", 1f)</c>.</summary>
    public static TweenArgs Hash(params object?[] keysAndValues)
    {
        ArgumentNullException.ThrowIfNull(keysAndValues);
        if (keysAndValues.Length % 2 != 0)
            throw new ArgumentException("Tween arguments come in key/value pairs; the last key has no value.", nameof(keysAndValues));
        var args = new TweenArgs();
        for (int i = 0; i < keysAndValues.Length; i += 2)
        {
            if (keysAndValues[i] is not string key || key.Length == 0)
                throw new ArgumentException($"Tween argument key {i / 2 + 1} must be a non-empty text, not {keysAndValues[i] ?? "nothing"}.", nameof(keysAndValues));
            args.Add(key, keysAndValues[i + 1]);
        }
        return args;
    }

    // ----- tweens -----

    /// <summary>Starts a move of <paramref name="target"/>. Returns the tween's id, or 0 when nothing started.</summary>
    public static int MoveTo(GameObject target, TweenArgs args) => Start<MoveTween>(target, args, "MoveTo");

    /// <summary>Moves <paramref name="target"/> to a world point over <paramref name="time"/> seconds.</summary>
    public static int MoveTo(GameObject target, Vector3 position, float time) =>
        MoveTo(target, Hash("position", position, "time", time));

    /// <summary>
    /// Starts a rotation of <paramref name="target"/> to "rotation" (Euler degrees, or a
    /// Transform/GameObject) or "x"/"y"/"z" angles, each the short way round; "islocal", "speed"
    /// (degrees per second) and the timing and handler keys of <see cref="MoveTo(GameObject, TweenArgs)"/>.
    /// Returns the tween's id, or 0.
    /// </summary>
    public static int RotateTo(GameObject target, TweenArgs args) => Start<RotateTween>(target, args, "RotateTo");

    public static int RotateTo(GameObject target, Vector3 eulerAngles, float time) =>
        RotateTo(target, Hash("rotation", eulerAngles, "time", time));

    /// <summary>
    /// Starts a punch of <paramref name="target"/>'s position: "amount" (Vector3) or "x"/"y"/"z",
    /// "time" (default 1), "delay", "looptype", "space" (self, the default, or world), the handler
    /// keys of <see cref="MoveTo(GameObject, TweenArgs)"/>. Returns the tween's id, or 0.
    /// </summary>
    public static int PunchPosition(GameObject target, TweenArgs args) => Start<PunchTween>(target, args, "PunchPosition");

    public static int PunchPosition(GameObject target, Vector3 amount, float time) =>
        PunchPosition(target, Hash("amount", amount, "time", time));

    // A tween of the object that has ended serves again: a move started at every drop allocates nothing.
    private static int Start<T>(GameObject target, TweenArgs args, string call) where T : TweenInstance, new()
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!EngineObject.IsAlive(target))
        {
            World.CurrentOrNull?.Log.Warning($"Tween.{call}: there is no object to tween.");
            return 0;
        }
        int id = TweenSystem.Of(target.World).NextId();
        // A refused table leaves no runner behind on an object that had none.
        var runner = target.GetComponent<TweenRunner>();
        var tween = runner?.TakeSpare<T>() ?? new T();
        try
        {
            tween.Begin(target, args, id);
        }
        catch (TweenArgumentException ex)
        {
            runner?.KeepSpare(tween);
            target.World.Log.Error($"Tween.{call} on '{target.Name}': {ex.Message}");
            return 0;
        }
        (runner ?? TweenRunner.For(target)).Add(tween);
        return id;
    }

    /// <summary>
    /// Readies <paramref name="target"/> for tweens started on it in play: its runner and the
    /// instances are made now (two moves, for a move that replaces a running one), so the first
    /// starts allocate no more than later ones.
    /// </summary>
    public static void Prepare(GameObject target)
    {
        if (!EngineObject.IsAlive(target)) return;
        TweenSystem.Of(target.World);
        var runner = TweenRunner.For(target);
        runner.KeepSpare(new MoveTween());
        runner.KeepSpare(new MoveTween());
        runner.KeepSpare(new RotateTween());
        runner.KeepSpare(new PunchTween());
    }

    /// <summary>
    /// Readies <paramref name="target"/> for one move at a time (along a path too): its runner and
    /// one move are made now, for an object that never runs a second tween at once, such as one
    /// of many pooled objects where a full <see cref="Prepare"/> each would be more than it uses.
    /// </summary>
    public static void PrepareMove(GameObject target)
    {
        if (!EngineObject.IsAlive(target)) return;
        TweenSystem.Of(target.World);
        TweenRunner.For(target).KeepSpare(new MoveTween());
    }

    // ----- per-call updates -----

    /// <summary>
    /// One step of easing <paramref name="target"/> toward "position" (Vector3, or a followed
    /// Transform/GameObject) or "x"/"y"/"z", for a caller that calls every frame: each call closes
    /// a share of the gap so that the object has all but arrived after "time" seconds (default 1).
    /// Also "islocal", "orienttopath", "looktarget", "looktime", "axis", "ignoretimescale".
    /// </summary>
    public static void MoveUpdate(GameObject target, TweenArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!EngineObject.IsAlive(target)) return;
        try
        {
            var t = target.Transform;
            bool isLocal = args.GetBool("islocal", false);
            float time = args.GetFloat("time", 1f);
            bool unscaled = args.GetBool("ignoretimescale", false);
            bool orient = args.GetBool("orienttopath", false);
            float lookTime = System.Math.Max(0f, args.GetFloat("looktime", 0f));
            string axis = TweenSmoothing.ReadAxis(args);

            var current = isLocal ? t.LocalPosition : t.Position;
            var goal = current;
            if (args.Has("position"))
            {
                var followed = args.GetFollowed("position");
                if (followed is not null && !EngineObject.IsAlive(followed)) return; // the followed object is gone: stay
                goal = args.GetPoint("position")!.Value;
                if (isLocal && followed is not null && t.Parent is { } parent) goal = parent.InverseTransformPoint(goal);
            }
            else
            {
                if (args.Has("x")) goal.X = args.GetFloat("x", 0f);
                if (args.Has("y")) goal.Y = args.GetFloat("y", 0f);
                if (args.Has("z")) goal.Z = args.GetFloat("z", 0f);
            }

            float dt = TweenRunner.For(target).CallDelta(rotate: false, unscaled);
            var next = goal + (current - goal) * TweenSmoothing.Remaining(dt, time);
            var before = t.Position;
            if (isLocal) t.LocalPosition = next; else t.Position = next;

            Vector3? direction = null;
            if (args.Has("looktarget"))
            {
                var followed = args.GetFollowed("looktarget");
                if (followed is null || EngineObject.IsAlive(followed)) direction = args.GetPoint("looktarget")!.Value - t.Position;
            }
            else if (orient) direction = t.Position - before;
            if (direction is { } d) TweenSmoothing.Face(t, d, lookTime, axis, dt);
        }
        catch (TweenArgumentException ex)
        {
            target.World.Log.Error($"Tween.MoveUpdate on '{target.Name}': {ex.Message}");
        }
    }

    public static void MoveUpdate(GameObject target, Vector3 position, float time) =>
        MoveUpdate(target, Hash("position", position, "time", time));

    /// <summary>
    /// One step of easing <paramref name="target"/>'s rotation toward "rotation" (Euler angles in
    /// degrees, or a Transform/GameObject whose rotation is followed) or single "x"/"y"/"z" angles,
    /// the way <see cref="MoveUpdate(GameObject, TweenArgs)"/> eases a position; it turns the short
    /// way round. "islocal" works on the local rotation (and a followed object's local rotation).
    /// </summary>
    public static void RotateUpdate(GameObject target, TweenArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!EngineObject.IsAlive(target)) return;
        try
        {
            var t = target.Transform;
            bool isLocal = args.GetBool("islocal", false);
            float time = args.GetFloat("time", 1f);
            bool unscaled = args.GetBool("ignoretimescale", false);
            var current = isLocal ? t.LocalRotation : t.Rotation;

            Quaternion goal;
            if (args.TryGetVector("rotation", out var euler)) goal = MathUtil.Euler(euler);
            else switch (args.GetRaw("rotation"))
            {
                case null:
                {
                    var e = MathUtil.ToEuler(current);
                    if (args.Has("x")) e.X = args.GetFloat("x", 0f);
                    if (args.Has("y")) e.Y = args.GetFloat("y", 0f);
                    if (args.Has("z")) e.Z = args.GetFloat("z", 0f);
                    goal = MathUtil.Euler(e);
                    break;
                }
                case Transform or GameObject:
                {
                    var followed = args.GetFollowed("rotation")!;
                    if (!EngineObject.IsAlive(followed)) return;
                    goal = isLocal ? followed.LocalRotation : followed.Rotation;
                    break;
                }
                case var other:
                    throw new TweenArgumentException("rotation", $"\"rotation\" must be Euler angles (Vector3) or a Transform, not {other.GetType().Name}.");
            }

            float dt = TweenRunner.For(target).CallDelta(rotate: true, unscaled);
            float remaining = TweenSmoothing.Remaining(dt, time);
            var next = remaining <= 0f ? goal : Quaternion.Slerp(current, goal, 1f - remaining);
            if (isLocal) t.LocalRotation = next; else t.Rotation = next;
        }
        catch (TweenArgumentException ex)
        {
            target.World.Log.Error($"Tween.RotateUpdate on '{target.Name}': {ex.Message}");
        }
    }

    // ----- stopping and asking -----

    /// <summary>Stops every tween on <paramref name="target"/>. Returns how many were stopped.</summary>
    public static int Stop(GameObject target) => Stop(target, null);

    /// <summary>
    /// Stops the tweens of a type on <paramref name="target"/>: "move", "rotate", "punch", a type
    /// and operation together ("moveto", "punchposition"), or every tween for null, empty or "all".
    /// Stopped tweens stay where they are and call no handler. Returns how many were stopped.
    /// </summary>
    public static int Stop(GameObject target, string? type, bool includeChildren = false)
    {
        if (!EngineObject.IsAlive(target)) return 0;
        var match = TweenMatch.OfType(type);
        if (!includeChildren) return target.GetComponent<TweenRunner>()?.Stop(match) ?? 0;
        int stopped = 0;
        foreach (var runner in target.GetComponentsInChildren<TweenRunner>(includeInactive: true))
            stopped += runner.Stop(match);
        return stopped;
    }

    /// <summary>Stops the tweens on <paramref name="target"/> that were given this "name".</summary>
    public static int StopByName(GameObject target, string name)
    {
        if (!EngineObject.IsAlive(target) || string.IsNullOrEmpty(name)) return 0;
        return target.GetComponent<TweenRunner>()?.Stop(TweenMatch.OfName(name)) ?? 0;
    }

    /// <summary>Stops one tween by the id its start call returned.</summary>
    public static bool StopById(GameObject target, int id)
    {
        if (!EngineObject.IsAlive(target)) return false;
        return (target.GetComponent<TweenRunner>()?.Stop(TweenMatch.OfId(id)) ?? 0) > 0;
    }

    /// <summary>How many tweens (of a type, as for <see cref="Stop(GameObject, string?, bool)"/>) run on <paramref name="target"/>.</summary>
    public static int Count(GameObject target, string? type = null)
    {
        if (!EngineObject.IsAlive(target) || target.GetComponent<TweenRunner>() is not { } runner) return 0;
        return runner.CountLive(TweenMatch.OfType(type));
    }

    /// <summary>Whether the tween with this id still runs (or waits out its delay) on <paramref name="target"/>.</summary>
    public static bool IsRunning(GameObject target, int id) =>
        EngineObject.IsAlive(target) && target.GetComponent<TweenRunner>() is { } runner && runner.CountLive(TweenMatch.OfId(id)) > 0;

    // ----- paths -----

    /// <summary>The points of the path registered under <paramref name="name"/>; empty, with an error line, when there is none.</summary>
    public static Vector3[] GetPath(string name) => GetPath(name, reversed: false);

    /// <summary>The points of the named path, last node first.</summary>
    public static Vector3[] GetPathReversed(string name) => GetPath(name, reversed: true);

    private static Vector3[] GetPath(string name, bool reversed)
    {
        var path = TweenSystem.Current.FindPath(name);
        if (path is null)
        {
            Log.Error($"No tween path is registered under the name '{name}'.");
            return [];
        }
        return reversed ? path.GetPointsReversed() : path.GetPoints();
    }

    /// <summary>The length of the smooth curve through <paramref name="nodes"/>.</summary>
    public static float PathLength(IReadOnlyList<Vector3> nodes) => nodes.Count < 2 ? 0f : new PathSpline(nodes).Length;

    /// <summary>The point at <paramref name="percent"/> (0..1) of the smooth curve through <paramref name="nodes"/>.</summary>
    public static Vector3 PointOnPath(IReadOnlyList<Vector3> nodes, float percent) => new PathSpline(nodes).PointAt(percent);

    /// <summary>Draws the smooth curve through <paramref name="nodes"/> in a scene view, when one is attached.</summary>
    public static void DrawPath(IReadOnlyList<Vector3> nodes, Color color)
    {
        if (nodes.Count < 2 || TweenSystem.Current.PathDrawer is not { } draw) return;
        draw(new PathSpline(nodes).Sample(), color);
    }
}
