using System.Numerics;

namespace TempoTower.Runtime;

/// <summary>
/// The easing of the per-call updates and of turning toward a look target: each call closes a
/// share of the remaining gap, the share of a critically damped spring that starts at rest.
/// The spring's smoothing time is a twentieth of the time asked for, so after that time the
/// object has all but arrived (well under a thousandth of the gap left at 60 frames a second).
/// </summary>
internal static class TweenSmoothing
{
    /// <summary>Smoothing time per second of "time".</summary>
    public const float SmoothingShare = 0.05f;

    /// <summary>The share of the gap still left after one step of <paramref name="deltaTime"/> seconds.</summary>
    public static float Remaining(float deltaTime, float time)
    {
        float smoothTime = time * SmoothingShare;
        if (smoothTime <= 1e-4f) return 0f;
        if (deltaTime <= 0f) return 1f;
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        return (1f + x) / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
    }

    /// <summary>
    /// Turns <paramref name="transform"/> so its forward axis points along <paramref name="direction"/>
    /// (world), over <paramref name="lookTime"/> seconds (0 turns at once). Only the Euler components
    /// named in <paramref name="axis"/> ("x", "yz", ...) change; an empty axis lets all change.
    /// </summary>
    public static void Face(Transform transform, Vector3 direction, float lookTime, string axis, float deltaTime)
    {
        if (direction.LengthSquared() < 1e-10f) return;
        var current = transform.Rotation;
        var wanted = MathUtil.LookRotation(direction, Vector3.UnitY);
        if (axis.Length > 0)
        {
            var from = MathUtil.ToEuler(current);
            var to = MathUtil.ToEuler(wanted);
            wanted = MathUtil.Euler(
                axis.Contains('x') ? to.X : from.X,
                axis.Contains('y') ? to.Y : from.Y,
                axis.Contains('z') ? to.Z : from.Z);
        }
        float remaining = Remaining(deltaTime, lookTime);
        transform.Rotation = remaining <= 0f ? wanted : Quaternion.Slerp(current, wanted, 1f - remaining);
    }

    /// <summary>Checks an "axis" entry: empty, or letters among x, y and z.</summary>
    public static string ReadAxis(TweenArgs args)
    {
        var axis = args.GetString("axis", "").Trim().ToLowerInvariant();
        foreach (char c in axis)
            if (c is not ('x' or 'y' or 'z'))
                throw new TweenArgumentException("axis", $"\"axis\" must be empty or made of x, y and z, not '{axis}'.");
        return axis;
    }
}
