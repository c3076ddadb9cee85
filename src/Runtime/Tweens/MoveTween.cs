using System.Numerics;

namespace TempoTower.Runtime;

/// <summary>
/// Move-to: from where the object is when the tween starts to a point ("position", or single
/// "x", "y", "z" components), or along a smooth path through "path", optionally turning to face
/// the way it goes ("orienttopath") or a point ("looktarget").
/// </summary>
internal sealed class MoveTween : TweenInstance
{
    /// <summary>The library's customary ease when a table gives none: fast start, soft landing.</summary>
    public const EaseType DefaultEase = EaseType.EaseOutExpo;

    private bool _isLocal;
    private bool _orientToPath;
    private float _lookTime;
    private float _lookAhead;
    private string _axis = "";
    private Vector3 _from;
    private Vector3 _to;
    private PathSpline? _path;
    // Kept from one start to the next: the path's nodes and its curve, filled anew each time,
    // with room from the start for a path of a few nodes (and the start it may travel from).
    private const int PathRoom = 8;
    private readonly List<Vector3> _nodes = new(PathRoom);
    private readonly PathSpline _spline = new(PathRoom);

    protected override EaseType FallbackEase => DefaultEase;

    protected override void Configure(TweenArgs args)
    {
        _path = null;
        _isLocal = args.GetBool("islocal", false);
        _orientToPath = args.GetBool("orienttopath", false);
        _lookTime = System.Math.Max(0f, args.GetFloat("looktime", 0f));
        _lookAhead = System.Math.Clamp(args.GetFloat("lookahead", 0.05f), 0f, 1f);
        _axis = TweenSmoothing.ReadAxis(args);
        args.GetBool("movetopath", true);

        // Check every entry's kind now, so a wrong table is reported by the call that made it.
        if (args.Has("path"))
        {
            _nodes.Clear();
            if (args.FillPath("path", null, _nodes) == 0) throw new TweenArgumentException("path", "\"path\" has no points.");
        }
        else if (args.Has("position")) args.GetPoint("position");
        else if (!args.Has("x") && !args.Has("y") && !args.Has("z"))
            throw new TweenArgumentException("position", "a move needs \"position\", \"x\", \"y\", \"z\" or \"path\".");
        foreach (var key in (ReadOnlySpan<string>)["x", "y", "z"]) args.GetFloat(key, 0f);
        if (args.Has("looktarget")) args.GetPoint("looktarget");
    }

    public override string Type => "move";
    public override string Method => "to";

    private Transform Moved => Target.Transform;

    // A UI object is placed by its rectangle's anchored position, which is what its parent and
    // the renderer read; its local x and y are moved there, or a local move would not show.
    private Vector3 Current
    {
        get
        {
            if (!_isLocal) return Moved.Position;
            var local = Moved.LocalPosition;
            return Target.GetComponent<RectTransform>() is { } rect ? new Vector3(rect.AnchoredPosition, local.Z) : local;
        }
        set
        {
            if (!_isLocal) Moved.Position = value;
            else if (Target.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchoredPosition = new Vector2(value.X, value.Y);
                Moved.LocalPosition = Moved.LocalPosition with { Z = value.Z };
            }
            else Moved.LocalPosition = value;
        }
    }

    protected override void Prepare()
    {
        _from = Current;
        float distance;
        if (Args.Has("path"))
        {
            _nodes.Clear();
            if (Args.FillPath("path", _isLocal ? Moved.Parent : null, _nodes) == 0) throw new TweenArgumentException("path", "\"path\" has no points.");
            if (_from != _nodes[0])
            {
                // Either travel to the path's start as part of the curve, or jump there.
                if (Args.GetBool("movetopath", true)) _nodes.Insert(0, _from);
                else Current = _from = _nodes[0];
            }
            _spline.Fill(_nodes);
            _path = _spline;
            _to = _nodes[^1];
            distance = _path.Length;
        }
        else
        {
            _to = _from;
            if (Args.Has("position"))
            {
                var goal = Args.GetPoint("position")!.Value;
                // A followed object is somewhere in the world; a local move needs it in the parent's space.
                if (_isLocal && Args.GetFollowed("position") is not null && Moved.Parent is { } parent)
                    goal = parent.InverseTransformPoint(goal);
                _to = goal;
            }
            else
            {
                if (Args.Has("x")) _to.X = Args.GetFloat("x", 0f);
                if (Args.Has("y")) _to.Y = Args.GetFloat("y", 0f);
                if (Args.Has("z")) _to.Z = Args.GetFloat("z", 0f);
            }
            distance = Vector3.Distance(_from, _to);
        }
        if (Speed > 0f) Duration = distance / Speed;
    }

    protected override void Apply(float percent, float deltaTime)
    {
        var before = Moved.Position;
        if (_path is not null) Current = _path.PointAt(EaseCurves.Evaluate(Ease, 0f, 1f, percent));
        else Current = EaseCurves.Evaluate(Ease, _from, _to, percent);
        // A loop's jump back to the start is no movement to face along.
        if (deltaTime > 0f) Look(before, percent, deltaTime);
    }

    private void Look(Vector3 before, float percent, float deltaTime)
    {
        Vector3 direction;
        if (Args.Has("looktarget"))
        {
            // A look target named by an object is followed as it moves; a gone one is let go.
            if (Args.GetFollowed("looktarget") is { } followed && !EngineObject.IsAlive(followed)) return;
            direction = Args.GetPoint("looktarget")!.Value - Moved.Position;
        }
        else if (_orientToPath)
        {
            if (_path is not null)
            {
                float ahead = Reverse ? percent - _lookAhead : percent + _lookAhead;
                var point = _path.PointAt(EaseCurves.Evaluate(Ease, 0f, 1f, System.Math.Clamp(ahead, 0f, 1f)));
                if (_isLocal && Moved.Parent is { } parent) point = parent.TransformPoint(point);
                direction = point - Moved.Position;
                // At the very end there is nothing ahead: keep facing the way it came in.
                if (direction.LengthSquared() < 1e-10f) direction = Moved.Position - before;
            }
            else direction = Moved.Position - before;
        }
        else return;
        TweenSmoothing.Face(Moved, direction, _lookTime, _axis, deltaTime);
    }
}
