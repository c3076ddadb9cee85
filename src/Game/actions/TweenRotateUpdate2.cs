using System.Numerics;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using static TempoTower.Game.Actions.TweenActionParameters;

namespace TempoTower.Game.Actions;

/// <summary>
/// Keeps easing an object's rotation toward target angles for as long as its state is active:
/// fixed Euler angles, another object's rotation followed live, or that object's angles plus an
/// offset re-read at every refresh. The refresh moment is chosen as in <see cref="TweenMoveUpdate2"/>.
/// </summary>
public sealed class TweenRotateUpdate2 : TweenUpdateAction
{
    public FsmOwnerDefault gameObject = new();
    /// <summary>Object whose rotation to follow; <see cref="vectorRotation"/> is then added to its angles.</summary>
    public FsmGameObject transformRotation = FsmRef.None(new FsmGameObject());
    /// <summary>Target Euler angles in degrees, or an offset added to the object's angles.</summary>
    public FsmVector3 vectorRotation = FsmRef.NoVector3();
    public FsmFloat time = new("", 1f);
    public TweenSpace space = TweenSpace.World;

    private GameObject? _rotated;
    private TweenArgs _table = new();

    /// <summary>The table of the current visit, for checking what the tween is asked to do.</summary>
    internal TweenArgs Table => _table;

    /// <summary>How many times the table has been handed to the tween so far (entries and refreshes).</summary>
    internal int TweenCalls { get; private set; }

    public override void Reset()
    {
        gameObject = new FsmOwnerDefault();
        transformRotation = FsmRef.None(new FsmGameObject());
        vectorRotation = FsmRef.NoVector3();
        time = new FsmFloat("", 1f);
        space = TweenSpace.World;
        updateCall = TweenUpdateCall.Update;
    }

    public override void OnEnter()
    {
        _table = new TweenArgs();
        _rotated = GetOwnerDefaultTarget(gameObject);
        if (_rotated is null)
        {
            Finish();
            return;
        }
        if (Rotation() is { } rotation) _table.Add("rotation", rotation);
        _table.Add("time", FloatOr(time, 1f));
        _table.Add("islocal", space == TweenSpace.Self);
        RunTween();
    }

    /// <summary>Recomputes "rotation" by the entry's rule and refreshes.</summary>
    public override void PerformUpdate()
    {
        _table.Remove("rotation");
        if (Rotation() is { } rotation) _table.Add("rotation", rotation);
        RunTween();
    }

    /// <summary>Hands the object and the table to the tween for one step.</summary>
    public void RunTween()
    {
        if (_rotated is null) return;
        TweenCalls++;
        Tween.RotateUpdate(_rotated, _table);
    }

    /// <summary>
    /// The table's "rotation": the angles, the followed object's transform, or that object's
    /// angles plus the offset. A followed object that is named but gone gives none, so the
    /// tween holds the rotation instead of snapping it to the offset.
    /// </summary>
    private object? Rotation()
    {
        var offset = VectorOrNull(vectorRotation);
        if (!IsNamed(transformRotation)) return offset ?? Vector3.Zero;
        if (ObjectOf(transformRotation) is not { } followed) return null;
        if (offset is null) return followed.Transform;
        var t = followed.Transform;
        return (space == TweenSpace.Self ? t.LocalEulerAngles : t.EulerAngles) + offset.Value;
    }
}
