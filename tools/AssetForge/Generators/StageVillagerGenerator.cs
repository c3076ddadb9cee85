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

    public string Area => "villager";

    public void Generate(AssetOutput output)
    {
        for (int n = 1; n <= Count; n++) output.Picture($"villager/Villager_{n}", Villager(n));
    }

    internal static Raster Villager(int n)
    {
        const int w = 120, h = 140;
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
        r.FillRoundedRect(30, 86, 60, 46, 20, outline);
        r.FillRoundedRect(33, 89, 54, 40, 18, cloth);
        r.FillRect(57, 90, 6, 38, clothDark);
        r.FillEllipse(44, 132, 11, 6, outline);
        r.FillEllipse(76, 132, 11, 6, outline);
        // Arms, raised a little as if cheering.
        r.Line(34, 96, 20, 84, 10, outline);
        r.Line(86, 96, 100, 84, 10, outline);
        r.Line(34, 96, 21, 85, 6, cloth);
        r.Line(86, 96, 99, 85, 6, cloth);
        // Head.
        r.FillCircle(60, 56, 36, outline);
        r.FillCircle(60, 56, 33, skin);
        // Hair fringe under the hat.
        r.FillEllipse(60, 32, 30, 12, hair);
        // Face: eyes with highlights, blush, a smile.
        float eyeGap = 11 + rng.Next(0, 4);
        r.FillEllipse(60 - eyeGap, 58, 5, 7, Rgba.Hex("#2b2230"));
        r.FillEllipse(60 + eyeGap, 58, 5, 7, Rgba.Hex("#2b2230"));
        r.FillCircle(60 - eyeGap + 1.5f, 55.5f, 1.8f, Rgba.White);
        r.FillCircle(60 + eyeGap + 1.5f, 55.5f, 1.8f, Rgba.White);
        r.FillEllipse(60 - eyeGap - 8, 68, 6, 3.5f, Rgba.Hex("#ff8fa3").WithAlpha(0.75f));
        r.FillEllipse(60 + eyeGap + 8, 68, 6, 3.5f, Rgba.Hex("#ff8fa3").WithAlpha(0.75f));
        r.FillEllipse(60, 72, 6, 4, Rgba.Hex("#c2454f"));
        r.FillEllipse(60, 70, 7, 3, skin);

        var hat = Hsv((hue + 0.5f) % 1f, 0.6f, 0.85f);
        switch (n % 5)
        {
            case 0: // straw hat
                r.FillEllipse(60, 30, 46, 9, Rgba.Hex("#c9a24a"));
                r.FillRoundedRect(40, 8, 40, 24, 10, Rgba.Hex("#e6c36a"));
                r.FillRect(40, 22, 40, 5, hat);
                break;
            case 1: // knitted cap with a pom-pom
                r.FillEllipse(60, 26, 32, 20, hat);
                r.FillRect(28, 26, 64, 8, hat.Darker(0.2f));
                r.FillCircle(60, 6, 6, Rgba.White);
                break;
            case 2: // headband with a flower
                r.FillRect(26, 30, 68, 6, hat);
                r.FillCircle(86, 28, 7, Rgba.Hex("#ffd1e0"));
                r.FillCircle(86, 28, 3, Rgba.Hex("#ffd84a"));
                break;
            case 3: // pointed hood
                r.FillPolygon(hat, (26, 36), (60, 0), (94, 36));
                r.FillCircle(60, 2, 4, Rgba.Hex("#ffe46b"));
                break;
            default: // little crown of leaves
                for (int i = 0; i < 3; i++)
                    r.FillEllipse(46 + i * 14, 20, 6, 12, Hsv(0.3f, 0.6f, 0.7f + 0.1f * i));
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
