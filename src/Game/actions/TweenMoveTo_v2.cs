using System.Numerics;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using static TempoTower.Game.Actions.TweenActionParameters;

namespace TempoTower.Game.Actions;

/// <summary>
/// Starts one move tween of an object when its state is entered: to a destination object or
/// point, or along a path made of scene objects with offsets or a path registered by name,
/// forward or reversed. The bridge base sends the start and finish events when the tween
/// reports its start and end, and stops the move when the state is left.
/// </summary>
public sealed class TweenMoveTo_v2 : TweenFsmAction
{
    public FsmOwnerDefault gameObject = new();
    /// <summary>The tween's name ("name").</summary>
    public FsmString id = FsmRef.None(new FsmString());
    /// <summary>Destination object; <see cref="vectorPosition"/> is then an offset from it.</summary>
    public FsmGameObject transformPosition = FsmRef.None(new FsmGameObject());
    public FsmVector3 vectorPosition = FsmRef.NoVector3();
    public FsmFloat time = new("", 1f);
    public FsmFloat delay = new("", 0f);
    /// <summary>Units per second; when set it replaces <see cref="time"/>.</summary>
    public FsmFloat speed = FsmRef.None(new FsmFloat());
    public TweenSpace space = TweenSpace.World;
    public EaseType easeType = EaseType.Linear;
    public LoopType loopType = LoopType.None;
    public FsmBool orientToPath = new("", true);
    public FsmGameObject lookAtObject = FsmRef.None(new FsmGameObject());
    /// <summary>Point to face, or an offset from <see cref="lookAtObject"/>.</summary>
    public FsmVector3 lookAtVector = FsmRef.NoVector3();
    public FsmFloat lookTime = FsmRef.None(new FsmFloat());
    public TweenAxis axis = TweenAxis.None;
    public FsmBool moveToPath = new("", true);
    /// <summary>A path registered with the tweens; it wins over <see cref="transforms"/>.</summary>
    public FsmString pathName = new("", "");
    public FsmFloat lookAhead = FsmRef.None(new FsmFloat());
    /// <summary>Path points given by objects (two or more make a path).</summary>
    public FsmGameObject[] transforms = [];
    /// <summary>Per entry of <see cref="transforms"/>: offset from the object, or the point itself.</summary>
    public FsmVector3[] vectors = [];
    public FsmBool reverse = new("", false);

    /// <summary>The path points built from <see cref="transforms"/> last (empty until a path is built).</summary>
    public Vector3[] LastObjectPath { get; private set; } = [];

    /// <summary>The argument table of the last tween this action started, for checking what the tween was asked to do.</summary>
    internal TweenArgs? LastTable { get; private set; }

    // One table for every start, refilled with typed entries: a state entered again and again allocates no table.
    private readonly TweenArgs _table = new();

    /// <summary>The tween id drawn for the current visit, the one the relay listens for.</summary>
    internal int CurrentTweenId => TweenId;

    /// <summary>The relay of the current visit, when the object exists.</summary>
    internal TweenFsmEvents? CurrentRelay => Relay;

    public override void Reset()
    {
        base.Reset();
        gameObject = new FsmOwnerDefault();
        id = FsmRef.None(new FsmString());
        transformPosition = FsmRef.None(new FsmGameObject());
        vectorPosition = FsmRef.NoVector3();
        time = new FsmFloat("", 1f);
        delay = new FsmFloat("", 0f);
        speed = FsmRef.None(new FsmFloat());
        space = TweenSpace.World;
        easeType = EaseType.Linear;
        loopType = LoopType.None;
        orientToPath = new FsmBool("", true);
        lookAtObject = FsmRef.None(new FsmGameObject());
        lookAtVector = FsmRef.NoVector3();
        lookTime = FsmRef.None(new FsmFloat());
        axis = TweenAxis.None;
        moveToPath = new FsmBool("", true);
        pathName = new FsmString("", "");
        lookAhead = FsmRef.None(new FsmFloat());
        transforms = [];
        vectors = [];
        reverse = new FsmBool("", false);
    }

    public override void OnEnter()
    {
        EnterTween(gameObject);
        if (loopType != LoopType.None) MarkLooping();
        RunTween();
    }

    public override void OnExit() => ExitTween(gameObject);

    /// <summary>Builds the argument table and starts the move.</summary>
    public void RunTween()
    {
        var go = GetOwnerDefaultTarget(gameObject);
        if (go is null) return;
        var moved = go.Transform;
        bool local = space == TweenSpace.Self;

        var destination = VectorOrNull(vectorPosition) ?? Vector3.Zero;
        if (ObjectOf(transformPosition) is { } target)
        {
            var p = target.Transform.Position;
            if (local) p = InParentSpace(moved, p);
            destination = p + destination;
        }

        var args = _table;
        args.Clear();
        args.Set("position", destination);
        if (IsSet(speed)) args.Set("speed", speed.Value);
        else args.Set("time", FloatOr(time, 1f));
        args.Set("delay", FloatOr(delay, 0f));
        args.Set("easetype", easeType);
        args.Set("looptype", loopType);
        args.Set("oncomplete", TweenFsmEvents.CompleteHandler);
        args.Set("oncompleteparams", TweenId);
        args.Set("onstart", TweenFsmEvents.StartHandler);
        args.Set("onstartparams", TweenId);
        args.Set("ignoretimescale", IgnoreTimeScale);
        args.Set("name", StringOr(id, ""));
        args.Set("islocal", local);
        args.Set("axis", AxisName(axis));
        if (IsSet(orientToPath)) args.Set("orienttopath", orientToPath.Value);

        var lookObject = ObjectOf(lookAtObject);
        var lookVector = VectorOrNull(lookAtVector);
        if (lookObject is not null || lookVector is not null)
        {
            args.Set("looktarget", lookObject is not null ? lookObject.Transform.Position + (lookVector ?? Vector3.Zero) : lookVector!.Value);
            args.Set("looktime", FloatOr(lookTime, 0f));
        }

        if (transforms.Length >= 2)
        {
            LastObjectPath = BuildObjectPath(moved, reversed: BoolOr(reverse, false), local);
            args.Set("path", LastObjectPath);
            args.Set("movetopath", BoolOr(moveToPath, true));
            args.Set("lookahead", FloatOr(lookAhead, 1f));
        }

        var named = StringOr(pathName, "");
        if (named.Length > 0)
        {
            // Given both, the named path wins (the settings check reports the clash); the table
            // takes one value per key, so these replace the object path's entries.
            args.Set("path", BoolOr(reverse, false) ? Tween.GetPathReversed(named) : Tween.GetPath(named));
            args.Set("movetopath", BoolOr(moveToPath, true));
            args.Set("lookahead", FloatOr(lookAhead, 1f));
        }

        TweenType = "move";
        LastTable = args;
        Tween.MoveTo(go, args);
    }

    public override void OnDrawActionGizmos()
    {
        if (transforms.Length < 2) return;
        // The editor view always shows the path forward and in world space.
        var points = new Vector3[transforms.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var offset = OffsetAt(i);
            points[i] = ObjectOf(transforms[i]) is { } node ? node.Transform.Position + offset : offset;
        }
        Tween.DrawPath(points, Color.Yellow);
    }

    public override string ErrorCheck()
    {
        var problems = new List<string>();
        if (transforms.Length >= 2 && StringOr(pathName, "").Length > 0)
            problems.Add($"both a named path ('{pathName.Value}') and {transforms.Length} path objects are given; the named path is used");
        if (vectors.Length < transforms.Length)
            problems.Add($"{transforms.Length} path objects but only {vectors.Length} offsets; the missing offsets count as (0, 0, 0)");
        return string.Join("; ", problems);
    }

    /// <summary>
    /// The path through <see cref="transforms"/>, each point the object's position plus its own
    /// offset. Reversed, the list runs backwards while each object keeps its offset; in self
    /// space a reversed path reads the objects' own local positions.
    /// </summary>
    private Vector3[] BuildObjectPath(Transform moved, bool reversed, bool local)
    {
        int n = transforms.Length;
        var points = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var offset = OffsetAt(i);
            Vector3 point;
            if (ObjectOf(transforms[i]) is { } node)
            {
                var t = node.Transform;
                Vector3 position;
                if (!local) position = t.Position;
                else if (reversed) position = t.LocalPosition;
                else position = InParentSpace(moved, t.Position);
                point = position + offset;
            }
            else point = offset;
            points[reversed ? n - 1 - i : i] = point;
        }
        return points;
    }

    private Vector3 OffsetAt(int i) => i < vectors.Length ? VectorOrNull(vectors[i]) ?? Vector3.Zero : Vector3.Zero;
}
