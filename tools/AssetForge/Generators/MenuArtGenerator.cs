namespace TempoTower.AssetForge.Generators;

/// <summary>
/// The menus' pictures: the title's backdrop (a morning sky with sun rays over green hills) and
/// the five footer icons (home, stage flag, collection star, shop bag, settings gear).
/// </summary>
public sealed class MenuArtGenerator : IAssetGenerator
{
    public string Area => "menu";

    private static readonly Rgba Ink = Rgba.Hex("#4a3428");

    public void Generate(AssetOutput output)
    {
        output.Picture("Menu/title_back", TitleBack());
        output.Picture("Menu/icon_home", Icon(Home));
        output.Picture("Menu/icon_stage", Icon(Flag));
        output.Picture("Menu/icon_collection", Icon(Star));
        output.Picture("Menu/icon_store", Icon(Bag));
        output.Picture("Menu/icon_config", Icon(Gear));
    }

    /// <summary>Half the canvas size; the screen scales it up and the soft shapes stay soft.</summary>
    private static Raster TitleBack()
    {
        const int w = 540, h = 960;
        var r = new Raster(w, h);
        r.VerticalGradient(Rgba.Hex("#3f8fe0"), Rgba.Hex("#bfe6ff"));
        // Sun rays fanning out from above the top edge.
        for (int i = 0; i < 9; i++)
        {
            float a0 = -0.2f + i * 0.42f, a1 = a0 + 0.18f;
            (float X, float Y) p(float a, float len) => (w / 2f + MathF.Sin(a - 1.7f) * len, -40 + MathF.Cos(a - 1.7f) * len);
            r.FillPolygon(Rgba.White.WithAlpha(0.10f), (w / 2f, -40), p(a0, 1400), p(a1, 1400));
        }
        r.FillCircle(w / 2f, -20, 120, Rgba.Hex("#fff6c8").WithAlpha(0.55f));
        r.FillCircle(w / 2f, -20, 80, Rgba.Hex("#fffbe6").WithAlpha(0.8f));
        // Clouds.
        foreach (var (cx, cy, s) in new[] { (90f, 330f, 1f), (450f, 420f, 0.8f), (380f, 200f, 0.6f) })
        {
            r.FillEllipse(cx, cy, 60 * s, 26 * s, Rgba.White.WithAlpha(0.85f));
            r.FillEllipse(cx - 34 * s, cy + 6 * s, 36 * s, 20 * s, Rgba.White.WithAlpha(0.85f));
            r.FillEllipse(cx + 30 * s, cy - 8 * s, 38 * s, 24 * s, Rgba.White.WithAlpha(0.85f));
        }
        // Two rolling hills and the meadow in front.
        r.FillEllipse(120, 900, 330, 170, Rgba.Hex("#8fd18b"));
        r.FillEllipse(470, 930, 300, 150, Rgba.Hex("#7cc67a"));
        r.FillRect(0, 860, w, h - 860, Rgba.Hex("#6dbb6b"));
        for (int i = 0; i < 24; i++)
        {
            float x = 12 + i * 22.5f, y = 880 + (i * 37 % 60);
            r.FillCircle(x, y, 3.5f, i % 3 == 0 ? Rgba.Hex("#fff2a8") : Rgba.White.WithAlpha(0.8f));
        }
        return r;
    }

    private static Raster Icon(Action<Raster> draw)
    {
        var r = new Raster(128, 128);
        draw(r);
        return r;
    }

    private static void Home(Raster r)
    {
        r.FillPolygon(Ink, (14, 62), (64, 16), (114, 62), (102, 62), (64, 28), (26, 62));
        r.FillRect(30, 58, 68, 54, Ink);
        r.FillRoundedRect(54, 78, 20, 34, 6, Rgba.White);
    }

    private static void Flag(Raster r)
    {
        r.Line(34, 16, 34, 114, 10, Ink);
        r.FillPolygon(Rgba.Hex("#e06060"), (38, 20), (106, 38), (38, 62));
        r.FillEllipse(34, 114, 24, 7, Ink);
    }

    private static void Star(Raster r)
    {
        r.FillStar(64, 66, 54, 24, Ink);
        r.FillStar(64, 66, 30, 13, Rgba.Hex("#f5c518"));
    }

    private static void Bag(Raster r)
    {
        // A shopping bag: two thin handles over a body that widens toward the bottom.
        r.FillRing(48, 46, 14, 9, Ink);
        r.FillRing(80, 46, 14, 9, Ink);
        r.FillPolygon(Ink, (26, 50), (102, 50), (112, 116), (16, 116));
        r.FillCircle(64, 84, 12, Rgba.Hex("#f5c518"));
    }

    private static void Gear(Raster r)
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            r.Line(64 + MathF.Cos(a) * 30, 64 + MathF.Sin(a) * 30, 64 + MathF.Cos(a) * 52, 64 + MathF.Sin(a) * 52, 20, Ink);
        }
        r.FillCircle(64, 64, 38, Ink);
        r.FillCircle(64, 64, 15, Rgba.White);
    }
}
