using System.Numerics;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using static TempoTower.Game.Actions.TweenActionParameters;

namespace TempoTower.Game.Actions;

/// <summary>
/// Keeps easing an object toward a point for as long as its state is active: a fixed point, an
/// object followed live, or an object plus an offset re-read at every refresh. The refresh runs
/// at the frame update, after all updates, or at each physics step (<see cref="TweenUpdateAction.updateCall"/>).
/// It finishes only when there is no object to move; leaving the state leaves the object where
/// the last refresh put it.
/// </summary>
public sealed class TweenMoveUpdate2 : TweenUpdateAction
{
    public FsmOwnerDefault gameObject = new();
    /// <summary>Object to move toward; alone it is followed as it moves.</summary>
    public FsmGameObject transformPosition = FsmRef.None(new FsmGameObject());
    /// <summary>Target point, or an offset from <see cref="transformPosition"/>.</summary>
    public FsmVector3 vectorPosition = FsmRef.NoVector3();
    public FsmFloat time = new("", 1f);
    public TweenSpace space = TweenSpace.World;
    public FsmBool orientToPath = new("", true);
    /// <summary>Object to look at, followed live; it wins over <see cref="lookAtVector"/>.</summary>
    public FsmGameObject lookAtObject = FsmRef.None(new FsmGameObject());
    public FsmVector3 lookAtVector = FsmRef.NoVector3();
    public FsmFloat lookTime = new("", 0f);
    public TweenAxis axis = TweenAxis.None;

    // The object and table of the current visit: the table is built on entry and handed to the
    // tween again at every refresh with only "position" renewed.
    private GameObject? _moved;
    private TweenArgs _table = new();

    /// <summary>The table of the current visit, for checking what the tween is asked to do.</summary>
    internal TweenArgs Table => _table;

    /// <summary>How many times the table has been handed to the tween so far (entries and refreshes).</summary>
    internal int TweenCalls { get; private set; }

    public override void Reset()
    {
        gameObject = new FsmOwnerDefault();
        transformPosition = FsmRef.None(new FsmGameObject());
        vectorPosition = FsmRef.NoVector3();
        time = new FsmFloat("", 1f);
        space = TweenSpace.World;
        updateCall = TweenUpdateCall.Update;
        orientToPath = new FsmBool("", true);
        lookAtObject = FsmRef.None(new FsmGameObject());
        lookAtVector = FsmRef.NoVector3();
        lookTime = new FsmFloat("", 0f);
        axis = TweenAxis.None;
    }

    public override void OnEnter()
    {
        _table = new TweenArgs();
        _moved = GetOwnerDefaultTarget(gameObject);
        if (_moved is null)
        {
            Finish();
            return;
        }
        bool local = space == TweenSpace.Self;

        if (Position(atEntry: true) is { } position) _table.Add("position", position);
        _table.Add("time", FloatOr(time, 1f));
        _table.Add("islocal", local);
        _table.Add("axis", AxisName(axis));
        if (IsSet(orientToPath)) _table.Add("orienttopath", orientToPath.Value);

        var lookObject = ObjectOf(lookAtObject);
        var lookVector = VectorOrNull(lookAtVector);
        if (lookObject is not null) _table.Add("looktarget", lookObject.Transform);
        else if (lookVector is not null) _table.Add("looktarget", lookVector.Value);
        if (lookObject is not null || lookVector is not null) _table.Add("looktime", FloatOr(lookTime, 0f));

        RunTween();
    }

    /// <summary>Recomputes "position" and refreshes; everything else stays as entry made it.</summary>
    public override void PerformUpdate()
    {
        _table.Remove("position");
        if (Position(atEntry: false) is { } position) _table.Add("position", position);
        RunTween();
    }

    /// <summary>
    /// The table's "position": the point, the followed object's transform, or the object's
    /// position plus the offset. A target object that is named but gone gives none, so the
    /// tween holds the object where it is instead of sending it off to the offset or the origin.
    /// </summary>
    private object? Position(bool atEntry)
    {
        var offset = VectorOrNull(vectorPosition);
        if (!IsNamed(transformPosition)) return offset ?? Vector3.Zero;
        if (ObjectOf(transformPosition) is not { } target) return null;
        if (offset is null) return target.Transform;
        var t = target.Transform;
        // At entry a world position is brought into the moving object's parent space; later
        // refreshes read the target's own local position. The two agree when both objects share
        // a parent, as they do in the scenes.
        if (space != TweenSpace.Self) return t.Position + offset.Value;
        return (atEntry ? InParentSpace(_moved!.Transform, t.Position) : t.LocalPosition) + offset.Value;
    }

    /// <summary>Hands the object and the table to the tween for one step.</summary>
    public void RunTween()
    {
        if (_moved is null) return;
        TweenCalls++;
        Tween.MoveUpdate(_moved, _table);
    }
}
