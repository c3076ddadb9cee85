/*
 * An immutable colour value whose helpers return changed copies. Channels are not clamped here, so
 * out-of-range values pass through.
 */
namespace TempoTower.AssetForge;

/// <summary>A straight-alpha colour with float channels in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>From "#rrggbb" or "#rrggbbaa".</summary>
    public static Rgba Hex(string hex)
    {
        // Each pair of hex digits is one channel, so "80" gives 128 / 255. Six digits mean opaque.
        hex = hex.TrimStart('#');
        float P(int i) => Convert.ToInt32(hex.Substring(i, 2), 16) / 255f;
        return new Rgba(P(0), P(2), P(4), hex.Length >= 8 ? P(6) : 1f);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Moves each channel that fraction of the way to 1 and keeps alpha: 0.4 lightened by 0.5 gives
    /// 0.7.
    /// </summary>
    public Rgba Lighter(float amount) => new(R + (1 - R) * amount, G + (1 - G) * amount, B + (1 - B) * amount, A);
    public Rgba Darker(float amount) => new(R * (1 - amount), G * (1 - amount), B * (1 - amount), A);

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
