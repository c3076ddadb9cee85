using System.Numerics;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Actions;

/// <summary>
/// How the tween actions read their parameters: a reference counts as set unless it is marked
/// none, and an object reference only when its object is still there, so a destroyed target
/// behaves like one never given instead of failing inside the tween.
/// </summary>
internal static class TweenActionParameters
{
    public static bool IsSet(NamedVariable? parameter) => parameter is not null && !parameter.IsNone;

    public static float FloatOr(FsmFloat? parameter, float whenUnset) => IsSet(parameter) ? parameter!.Value : whenUnset;

    public static bool BoolOr(FsmBool? parameter, bool whenUnset) => IsSet(parameter) ? parameter!.Value : whenUnset;

    public static string StringOr(FsmString? parameter, string whenUnset) => IsSet(parameter) ? parameter!.Value : whenUnset;

    public static Vector3? VectorOrNull(FsmVector3? parameter) => IsSet(parameter) ? parameter!.Value : null;

    /// <summary>Whether a scene-object reference names an object at all (it may since have been destroyed).</summary>
    public static bool IsNamed(FsmGameObject? parameter) => IsSet(parameter) && parameter!.Value is not null;

    /// <summary>The live object a scene-object reference holds, or null when it is unset, empty or destroyed.</summary>
    public static GameObject? ObjectOf(FsmGameObject? parameter) =>
        IsSet(parameter) && EngineObject.IsAlive(parameter!.Value) ? parameter.Value : null;

    /// <summary>The axis as the tweens' "axis" text: empty for none, else "x", "y", "z", "xy", "xz" or "yz".</summary>
    public static string AxisName(TweenAxis axis) => axis switch
    {
        TweenAxis.X => "x",
        TweenAxis.Y => "y",
        TweenAxis.Z => "z",
        TweenAxis.XY => "xy",
        TweenAxis.XZ => "xz",
        TweenAxis.YZ => "yz",
        _ => "",
    };

    /// <summary>A world point in the space of <paramref name="moved"/>'s parent (unchanged when it has none).</summary>
    public static Vector3 InParentSpace(Transform moved, Vector3 world) =>
        moved.Parent is { } parent ? parent.InverseTransformPoint(world) : world;
}
