/*
 * Carries a preference as a kind plus one slot per kind; the Of overloads pick the kind from the
 * argument's type and leave the other slots at 0 or null, so equal preferences compare equal.
 */
namespace TempoTower.Runtime;

/// <summary>One stored preference: its kind and its value.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, int IntValue, float FloatValue, string? TextValue)
{
    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0f, null);
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, null);
    /// <summary>
    /// Null becomes empty text.
    /// </summary>
    public static PreferenceValue Of(string value) => new(PreferenceKind.Text, 0, 0f, value ?? "");

    public override string ToString() => Kind switch
    {
        PreferenceKind.Int => $"int {IntValue}",
        PreferenceKind.Float => $"float {FloatValue.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}",
        _ => $"text \"{TextValue}\"",
    };
}
