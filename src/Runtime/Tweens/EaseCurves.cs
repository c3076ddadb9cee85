/*
 * Maps a tween's progress to a value through arithmetic that keeps no state between calls. The
 * four-argument Evaluate holds the formulas, mostly as start plus a share of the distance to end;
 * the shorter overload and the Vector3 one go through it. Progress is clamped only by Spring,
 * while the exponential, elastic and punch cases test for their ends, so callers should keep t
 * within 0..1. MoveTween uses the results as positions, or as progress along a PathSpline, which
 * clamps overshoot away. The name table is filled once and afterwards only read.
 */
using System.Numerics;

namespace TempoTower.Runtime;

/// <summary>
/// The ease curves: from <c>start</c> at t = 0 to <c>end</c> at t = 1 (punch excepted, which
/// shakes around <c>start</c> and settles back on it). These are the classic Penner curves,
/// with the exponential and elastic ones pinned exactly to their ends so a finished tween
/// never sits a thousandth off its target. Back, elastic, spring and punch leave the 0..1
/// range on purpose.
/// </summary>
public static class EaseCurves
{
    /// <summary>
    /// Sets how far the back curves swing past their ends: with 1.70158, EaseInBack dips to about
    /// 10% of the distance behind start, near t = 0.42.
    /// </summary>
    private const float BackOvershoot = 1.70158f;

    private static readonly Dictionary<string, EaseType> ByName = BuildNames();

    /// <summary>The curve's value between <paramref name="start"/> and <paramref name="end"/> at <paramref name="t"/> (0..1).</summary>
    public static float Evaluate(EaseType ease, float start, float end, float t)
    {
        // Signed distance, so falling values need no special case, and overshoot grows with the
        // distance.
        float c = end - start;
        switch (ease)
        {
            case EaseType.Linear: return start + c * t;
            case EaseType.Spring: return Spring(start, end, t);

            case EaseType.EaseInQuad: return c * t * t + start;
            case EaseType.EaseOutQuad: return -c * t * (t - 2f) + start;
            case EaseType.EaseInOutQuad:
                // The in-out cases double t and join two half-height curves at the middle. For t =
                // 0.75, t becomes 1.5, then 0.5, and the result is start + 0.875c.
                t *= 2f;
                if (t < 1f) return c / 2f * t * t + start;
                t -= 1f;
                return -c / 2f * (t * (t - 2f) - 1f) + start;

            case EaseType.EaseInCubic: return c * t * t * t + start;
            case EaseType.EaseOutCubic: t -= 1f; return c * (t * t * t + 1f) + start;
            case EaseType.EaseInOutCubic:
                t *= 2f;
                if (t < 1f) return c / 2f * t * t * t + start;
                t -= 2f;
                return c / 2f * (t * t * t + 2f) + start;

            case EaseType.EaseInQuart: return c * t * t * t * t + start;
            // Shifting t to -1..0 flips the ease-in curve so that it slows toward the end. An even
            // power loses the sign, hence the negated c here but not in the cubic and quintic
            // cases.
            case EaseType.EaseOutQuart: t -= 1f; return -c * (t * t * t * t - 1f) + start;
            case EaseType.EaseInOutQuart:
                t *= 2f;
                if (t < 1f) return c / 2f * t * t * t * t + start;
                t -= 2f;
                return -c / 2f * (t * t * t * t - 2f) + start;

            case EaseType.EaseInQuint: return c * t * t * t * t * t + start;
            case EaseType.EaseOutQuint: t -= 1f; return c * (t * t * t * t * t + 1f) + start;
            case EaseType.EaseInOutQuint:
                t *= 2f;
                if (t < 1f) return c / 2f * t * t * t * t * t + start;
                t -= 2f;
                return c / 2f * (t * t * t * t * t + 2f) + start;

            case EaseType.EaseInSine: return -c * MathF.Cos(t * (MathF.PI / 2f)) + c + start;
            case EaseType.EaseOutSine: return c * MathF.Sin(t * (MathF.PI / 2f)) + start;
            case EaseType.EaseInOutSine: return -c / 2f * (MathF.Cos(MathF.PI * t) - 1f) + start;

            case EaseType.EaseInExpo:
                // At t = 0 the power is still 2^-10, which would leave the value about c/1024 away
                // from start.
                return t <= 0f ? start : c * MathF.Pow(2f, 10f * (t - 1f)) + start;
            case EaseType.EaseOutExpo:
                return t >= 1f ? end : c * (-MathF.Pow(2f, -10f * t) + 1f) + start;
            case EaseType.EaseInOutExpo:
                if (t <= 0f) return start;
                if (t >= 1f) return end;
                t *= 2f;
                if (t < 1f) return c / 2f * MathF.Pow(2f, 10f * (t - 1f)) + start;
                t -= 1f;
                return c / 2f * (-MathF.Pow(2f, -10f * t) + 2f) + start;

            // The Max keeps rounding or a t slightly beyond 1 from giving Sqrt a negative number,
            // which would yield NaN.
            case EaseType.EaseInCirc: return -c * (MathF.Sqrt(MathF.Max(0f, 1f - t * t)) - 1f) + start;
            case EaseType.EaseOutCirc: t -= 1f; return c * MathF.Sqrt(MathF.Max(0f, 1f - t * t)) + start;
            case EaseType.EaseInOutCirc:
                t *= 2f;
                if (t < 1f) return -c / 2f * (MathF.Sqrt(MathF.Max(0f, 1f - t * t)) - 1f) + start;
                t -= 2f;
                return c / 2f * (MathF.Sqrt(MathF.Max(0f, 1f - t * t)) + 1f) + start;

            // Ease-in is ease-out run backwards and upside down; passing 0 and c makes BounceOut
            // return a bare offset, and start is added once.
            case EaseType.EaseInBounce: return c - BounceOut(0f, c, 1f - t) + start;
            case EaseType.EaseOutBounce: return BounceOut(start, end, t);
            case EaseType.EaseInOutBounce:
                if (t < 0.5f) return (c - BounceOut(0f, c, 1f - t * 2f)) * 0.5f + start;
                return BounceOut(0f, c, t * 2f - 1f) * 0.5f + c * 0.5f + start;

            case EaseType.EaseInBack:
                return c * t * t * ((BackOvershoot + 1f) * t - BackOvershoot) + start;
            case EaseType.EaseOutBack:
                t -= 1f;
                return c * (t * t * ((BackOvershoot + 1f) * t + BackOvershoot) + 1f) + start;
            case EaseType.EaseInOutBack:
            {
                // Each half covers only c/2, so the larger factor, about 2.59, keeps the dip near
                // 10% of the whole distance.
                float s = BackOvershoot * 1.525f;
                t *= 2f;
                if (t < 1f) return c / 2f * (t * t * ((s + 1f) * t - s)) + start;
                t -= 2f;
                return c / 2f * (t * t * ((s + 1f) * t + s) + 2f) + start;
            }

            case EaseType.EaseInElastic:
            {
                if (t <= 0f) return start;
                if (t >= 1f) return end;
                const float p = 0.3f;
                // A quarter-period shift makes the sine -1 where the shifted t is 0, so the curve
                // meets end there without a jump.
                const float s = p / 4f;
                t -= 1f;
                return -(c * MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p)) + start;
            }
            case EaseType.EaseOutElastic:
            {
                if (t <= 0f) return start;
                if (t >= 1f) return end;
                const float p = 0.3f;
                const float s = p / 4f;
                return c * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p) + c + start;
            }
            case EaseType.EaseInOutElastic:
            {
                if (t <= 0f) return start;
                if (t >= 1f) return end;
                const float p = 0.3f * 1.5f;
                const float s = p / 4f;
                // Runs t from -1 to 1; at 0 both branches give start + c/2, so the halves join.
                t = t * 2f - 1f;
                if (t < 0f) return -0.5f * (c * MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p)) + start;
                return c * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p) * 0.5f + c + start;
            }

            // Here end only sets the swing's amplitude; the value finishes on start.
            case EaseType.Punch: return start + PunchOffset(c, t);

            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease curve.");
        }
    }

    /// <summary>The curve from 0 to 1.</summary>
    public static float Evaluate(EaseType ease, float t) => Evaluate(ease, 0f, 1f, t);

    /// <summary>The curve applied to each component.</summary>
    public static Vector3 Evaluate(EaseType ease, Vector3 start, Vector3 end, float t) => new(
        Evaluate(ease, start.X, end.X, t),
        Evaluate(ease, start.Y, end.Y, t),
        Evaluate(ease, start.Z, end.Z, t));

    /// <summary>
    /// The punch shake: a swing toward <paramref name="amplitude"/> that dies out and is back at
    /// exactly 0 at t = 1, so a punched object always ends where it began.
    /// </summary>
    public static float PunchOffset(float amplitude, float t)
    {
        // Without this the sine at t = 1 would leave about 0.00085 of the amplitude. In between,
        // the first swing peaks near 63% of the amplitude, at about t = 0.06.
        if (t <= 0f || t >= 1f) return 0f;
        const float period = 0.3f;
        return amplitude * MathF.Pow(2f, -10f * t) * MathF.Sin(t * (2f * MathF.PI) / period);
    }

    /// <summary>The curve's name as argument tables write it ("easeInQuad", "linear", "punch").</summary>
    public static string NameOf(EaseType ease)
    {
        var s = ease.ToString();
        return char.ToLowerInvariant(s[0]) + s[1..];
    }

    /// <summary>Finds a curve by its name, in any letter case ("easeOutBounce", "EASEOUTBOUNCE").</summary>
    public static bool TryParse(string? name, out EaseType ease)
    {
        // Gives a null name a defined result. A failed lookup overwrites this with the enum's zero
        // value, so rely on ease only when the method returns true.
        ease = EaseType.Linear;
        return name is not null && ByName.TryGetValue(name.Trim(), out ease);
    }

    private static float Spring(float start, float end, float t)
    {
        // Above 1 the base 1 - t would be negative, and Pow with exponent 2.2 would return NaN.
        t = System.Math.Clamp(t, 0f, 1f);
        // The factors in 1 - t vanish at t = 1, leaving exactly 1. At t = 0.5 the result is about
        // 1.05, already past the end.
        t = (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
        return start + (end - start) * t;
    }

    /// <summary>
    /// Four parabolas with the same curvature, 7.5625 = 2.75², each touching end where the next
    /// begins. The rebounds fall back to 0.75, 0.9375 and 0.984375 of the distance; changing one
    /// constant alone opens a jump at a seam.
    /// </summary>
    private static float BounceOut(float start, float end, float t)
    {
        float c = end - start;
        if (t < 1f / 2.75f) return c * (7.5625f * t * t) + start;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return c * (7.5625f * t * t + 0.75f) + start; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return c * (7.5625f * t * t + 0.9375f) + start; }
        t -= 2.625f / 2.75f;
        return c * (7.5625f * t * t + 0.984375f) + start;
    }

    private static Dictionary<string, EaseType> BuildNames()
    {
        // Ignoring case lets the names NameOf writes, such as "easeInQuad", find their enum
        // members again.
        var d = new Dictionary<string, EaseType>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in Enum.GetValues<EaseType>()) d[e.ToString()] = e;
        return d;
    }
}
