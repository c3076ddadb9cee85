namespace TempoTower.AssetForge.Generators;

/// <summary>
/// One cute villager per villager number ("villager/Villager_N"): a round head with big eyes
/// and blush, a little body in the villager's own colour, and one of several hats, so each
/// number looks different on the tower.
/// </summary>
public sealed class StageVillagerGenerator : IAssetGenerator
{
    /// <summary>The villager numbers that have a picture.</summary>
    public const int Count = 57;   // the shop sells pictures up to Villager_57

    /// <summary>
    /// The pictures are drawn on a 120 x 140 grid and rendered at this many pixels per grid step:
    /// a villager fills a fifth of the screen's height at the start of a stage, so it needs the
    /// pixels to stay crisp there.
    /// </summary>
    private const int K = 2;

    public string Area => "villager";

    public void Generate(AssetOutput output)
    {
        for (int n = 1; n <= Count; n++) output.Picture($"villager/Villager_{n}", Villager(n));
    }

    internal static Raster Villager(int n)
    {
        const int w = 120 * K, h = 140 * K;
        var r = new Raster(w, h);
        var rng = new Random(n * 7919);
        // Spread the hues with the golden ratio so neighbours never look alike.
        float hue = (n * 0.618034f) % 1f;
        var cloth = Hsv(hue, 0.55f, 0.92f);
        var clothDark = cloth.Darker(0.3f);
        var skin = (n % 3) switch { 0 => Rgba.Hex("#ffe0c2"), 1 => Rgba.Hex("#f6cfa6"), _ => Rgba.Hex("#e7b48a") };
        var outline = Rgba.Hex("#4a3326");
        var hair = (n % 4) switch { 0 => Rgba.Hex("#4b2e1e"), 1 => Rgba.Hex("#1f1a24"), 2 => Rgba.Hex("#c9772e"), _ => Rgba.Hex("#e8d27a") };

        // Body and feet.
        r.FillRoundedRect(K * 30, K * 86, K * 60, K * 46, K * 20, outline);
        r.FillRoundedRect(K * 33, K * 89, K * 54, K * 40, K * 18, cloth);
        r.FillRect(K * 57, K * 90, K * 6, K * 38, clothDark);
        r.FillEllipse(K * 44, K * 132, K * 11, K * 6, outline);
        r.FillEllipse(K * 76, K * 132, K * 11, K * 6, outline);
        // Arms, raised a little as if cheering.
        r.Line(K * 34, K * 96, K * 20, K * 84, K * 10, outline);
        r.Line(K * 86, K * 96, K * 100, K * 84, K * 10, outline);
        r.Line(K * 34, K * 96, K * 21, K * 85, K * 6, cloth);
        r.Line(K * 86, K * 96, K * 99, K * 85, K * 6, cloth);
        // Head.
        r.FillCircle(K * 60, K * 56, K * 36, outline);
        r.FillCircle(K * 60, K * 56, K * 33, skin);
        // Hair fringe under the hat.
        r.FillEllipse(K * 60, K * 32, K * 30, K * 12, hair);
        // Face: eyes with highlights, blush, a smile.
        float eyeGap = K * (11 + rng.Next(0, 4));
        r.FillEllipse(K * 60 - eyeGap, K * 58, K * 5, K * 7, Rgba.Hex("#2b2230"));
        r.FillEllipse(K * 60 + eyeGap, K * 58, K * 5, K * 7, Rgba.Hex("#2b2230"));
        r.FillCircle(K * 60 - eyeGap + K * 1.5f, K * 55.5f, K * 1.8f, Rgba.White);
        r.FillCircle(K * 60 + eyeGap + K * 1.5f, K * 55.5f, K * 1.8f, Rgba.White);
        r.FillEllipse(K * 60 - eyeGap - K * 8, K * 68, K * 6, K * 3.5f, Rgba.Hex("#ff8fa3").WithAlpha(0.75f));
        r.FillEllipse(K * 60 + eyeGap + K * 8, K * 68, K * 6, K * 3.5f, Rgba.Hex("#ff8fa3").WithAlpha(0.75f));
        r.FillEllipse(K * 60, K * 72, K * 6, K * 4, Rgba.Hex("#c2454f"));
        r.FillEllipse(K * 60, K * 70, K * 7, K * 3, skin);

        var hat = Hsv((hue + 0.5f) % 1f, 0.6f, 0.85f);
        switch (n % 5)
        {
            case 0: // straw hat
                r.FillEllipse(K * 60, K * 30, K * 46, K * 9, Rgba.Hex("#c9a24a"));
                r.FillRoundedRect(K * 40, K * 8, K * 40, K * 24, K * 10, Rgba.Hex("#e6c36a"));
                r.FillRect(K * 40, K * 22, K * 40, K * 5, hat);
                break;
            case 1: // knitted cap with a pom-pom
                r.FillEllipse(K * 60, K * 26, K * 32, K * 20, hat);
                r.FillRect(K * 28, K * 26, K * 64, K * 8, hat.Darker(0.2f));
                r.FillCircle(K * 60, K * 6, K * 6, Rgba.White);
                break;
            case 2: // headband with a flower
                r.FillRect(K * 26, K * 30, K * 68, K * 6, hat);
                r.FillCircle(K * 86, K * 28, K * 7, Rgba.Hex("#ffd1e0"));
                r.FillCircle(K * 86, K * 28, K * 3, Rgba.Hex("#ffd84a"));
                break;
            case 3: // pointed hood
                r.FillPolygon(hat, (K * 26, K * 36), (K * 60, 0), (K * 94, K * 36));
                r.FillCircle(K * 60, K * 2, K * 4, Rgba.Hex("#ffe46b"));
                break;
            default: // little crown of leaves
                for (int i = 0; i < 3; i++)
                    r.FillEllipse(K * 46 + i * K * 14, K * 20, K * 6, K * 12, Hsv(0.3f, 0.6f, 0.7f + 0.1f * i));
                break;
        }
        return r;
    }

    private static Rgba Hsv(float h, float s, float v)
    {
        float i = MathF.Floor(h * 6), f = h * 6 - i;
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return ((int)i % 6) switch
        {
            0 => new Rgba(v, t, p),
            1 => new Rgba(q, v, p),
            2 => new Rgba(p, v, t),
            3 => new Rgba(p, q, v),
            4 => new Rgba(t, p, v),
            _ => new Rgba(v, p, q),
        };
    }
}
