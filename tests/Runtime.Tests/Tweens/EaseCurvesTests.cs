/*
 * Pins the easing curves and their names and numbers. EaseCurves.Evaluate takes a curve, a start,
 * an end and a progress from 0 to 1, and the tests compare it with fixed values, on a second range
 * and at both ends. TryParse and NameOf are checked against each other and against the numbers
 * behind the enum, which tween tables may also use in place of a name.
 */
using TempoTower.Runtime;

namespace TempoTower.Runtime.Tests.Tweens;

public class EaseCurvesTests
{
    // Reference values worked out from the textbook (Penner) formulas, not from the code.
    [Theory]
    [InlineData(EaseType.Linear, 0f, 0f)]
    [InlineData(EaseType.Linear, 0.5f, 0.5f)]
    [InlineData(EaseType.Linear, 1f, 1f)]
    [InlineData(EaseType.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(EaseType.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(EaseType.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(EaseType.EaseInOutQuad, 0.5f, 0.5f)]
    [InlineData(EaseType.EaseInCubic, 0.5f, 0.125f)]
    [InlineData(EaseType.EaseOutCubic, 0.5f, 0.875f)]
    [InlineData(EaseType.EaseInOutCubic, 0.25f, 0.0625f)]
    [InlineData(EaseType.EaseInQuart, 0.5f, 0.0625f)]
    [InlineData(EaseType.EaseOutQuart, 0.5f, 0.9375f)]
    [InlineData(EaseType.EaseInQuint, 0.5f, 0.03125f)]
    [InlineData(EaseType.EaseOutQuint, 0.5f, 0.96875f)]
    [InlineData(EaseType.EaseInSine, 0.5f, 0.29289322f)]
    [InlineData(EaseType.EaseOutSine, 0.5f, 0.70710678f)]
    [InlineData(EaseType.EaseInOutSine, 0.25f, 0.14644661f)]
    [InlineData(EaseType.EaseInExpo, 0f, 0f)]
    [InlineData(EaseType.EaseInExpo, 0.5f, 0.03125f)]
    [InlineData(EaseType.EaseInExpo, 1f, 1f)]
    [InlineData(EaseType.EaseOutExpo, 0f, 0f)]
    [InlineData(EaseType.EaseOutExpo, 0.5f, 0.96875f)]
    [InlineData(EaseType.EaseOutExpo, 1f, 1f)]
    [InlineData(EaseType.EaseInOutExpo, 0.25f, 0.015625f)]
    [InlineData(EaseType.EaseInCirc, 0.5f, 0.13397460f)]
    [InlineData(EaseType.EaseOutCirc, 0.5f, 0.86602540f)]
    [InlineData(EaseType.EaseInOutCirc, 0.25f, 0.06698730f)]
    [InlineData(EaseType.EaseInBounce, 0.5f, 0.234375f)]
    [InlineData(EaseType.EaseOutBounce, 0.2f, 0.3025f)]
    [InlineData(EaseType.EaseOutBounce, 0.5f, 0.765625f)]
    [InlineData(EaseType.EaseInOutBounce, 0.5f, 0.5f)]
    [InlineData(EaseType.EaseInBack, 0.5f, -0.0876975f)]
    [InlineData(EaseType.EaseOutBack, 0.5f, 1.0876975f)]
    [InlineData(EaseType.EaseInOutBack, 0.5f, 0.5f)]
    [InlineData(EaseType.EaseInElastic, 0f, 0f)]
    [InlineData(EaseType.EaseInElastic, 0.5f, -0.015625f)]
    [InlineData(EaseType.EaseInElastic, 1f, 1f)]
    [InlineData(EaseType.EaseOutElastic, 0.5f, 1.015625f)]
    [InlineData(EaseType.EaseInOutElastic, 0.5f, 0.5f)]
    [InlineData(EaseType.Spring, 0f, 0f)]
    [InlineData(EaseType.Spring, 0.5f, 1.0510158f)]
    [InlineData(EaseType.Spring, 1f, 1f)]
    [InlineData(EaseType.Punch, 0f, 0f)]
    [InlineData(EaseType.Punch, 0.5f, -0.0270633f)]
    [InlineData(EaseType.Punch, 1f, 0f)]
    public void Curves_match_the_standard_formulas(EaseType ease, float t, float expected)
    {
        // Over 0 to 1 the result is the bare curve factor; over another range it must be start +
        // (end - start) * factor. EaseOutQuad at 0.5 gives 0.75, so from -2 to 2 it gives 1.
        // Factors may leave 0 to 1: EaseInBack at 0.5 gives about -0.0877, which lands near -2.35,
        // so the result must not be clamped. The second tolerance is wider because the range
        // multiplies rounding errors by four.
        Assert.Equal(expected, EaseCurves.Evaluate(ease, 0f, 1f, t), 1e-5f);
        // The same curve stretched over another range.
        Assert.Equal(-2f + 4f * expected, EaseCurves.Evaluate(ease, -2f, 2f, t), 1e-4f);
    }

    [Fact]
    public void Every_curve_starts_at_start_and_all_but_punch_end_at_end()
    {
        foreach (var ease in Enum.GetValues<EaseType>())
        {
            Assert.Equal(3f, EaseCurves.Evaluate(ease, 3f, 7f, 0f), 1e-5f);
            // Punch swings around its start and comes back to it, so at progress 1 it gives 3
            // where the other curves give 7.
            Assert.Equal(ease == EaseType.Punch ? 3f : 7f, EaseCurves.Evaluate(ease, 3f, 7f, 1f), 1e-5f);
        }
    }

    /// <summary>
    /// The numbers are part of the contract: a tween table may hold 21 for linear, so reordering
    /// the enum would change which curve such a table gets. Letter case is ignored.
    /// </summary>
    [Theory]
    [InlineData("easeInQuad", 0)]
    [InlineData("easeInOutCirc", 20)]
    [InlineData("linear", 21)]
    [InlineData("spring", 22)]
    [InlineData("EASEOUTBOUNCE", 24)]
    [InlineData("easeInOutElastic", 31)]
    [InlineData("punch", 32)]
    public void Curves_are_found_by_name_with_their_stored_numbers(string name, int value)
    {
        Assert.True(EaseCurves.TryParse(name, out var ease));
        Assert.Equal(value, (int)ease);
    }

    [Fact]
    public void Names_round_trip_and_unknown_names_are_refused()
    {
        // Numbers run up to 32 for punch. A new curve changes this count, and also the table test
        // that expects 33 to be refused as an easetype.
        Assert.Equal(33, Enum.GetValues<EaseType>().Length);
        foreach (var ease in Enum.GetValues<EaseType>())
        {
            Assert.True(EaseCurves.TryParse(EaseCurves.NameOf(ease), out var back));
            Assert.Equal(ease, back);
        }
        Assert.Equal("easeOutExpo", EaseCurves.NameOf(EaseType.EaseOutExpo));
        Assert.False(EaseCurves.TryParse("easeSideways", out _));
        // A null name gives false, like an unknown one, rather than an exception.
        Assert.False(EaseCurves.TryParse(null, out _));
    }
}
