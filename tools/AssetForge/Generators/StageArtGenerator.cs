/*
 * Paints fixed pictures from simple filled shapes and saves them as PNGs through the shared
 * output. Generate is the way in: it calls one drawing method per picture and passes the returned
 * raster straight to AssetOutput, which adds the extension. Each drawing method fills its own new
 * raster from back to front, so the order of its calls decides what covers what, and swapping two
 * overlapping calls changes the picture. Only the bird scales with a requested size; the other
 * drawings use pixel coordinates tied to their raster's dimensions.
 */
namespace TempoTower.AssetForge.Generators;

/// <summary>
/// The play screen's pictures: the gauge bird in its four colours (small for the gauge, large
/// for the result board), the sky, ground, tower base, action button, item icons, the treasure
/// chest, a cloud and the lucky cat of the result board.
/// </summary>
public sealed class StageArtGenerator : IAssetGenerator
{
    public string Area => "stage";

    /// <summary>
    /// Each row yields two files, since the name serves as the resource name and again with a
    /// suffix. Renaming a row therefore changes both paths.
    /// </summary>
    private static readonly (string Name, Rgba Body, Rgba Belly)[] Birds =
    [
        ("01_bird_normal", Rgba.Hex("#6ec6f0"), Rgba.Hex("#fffbe8")),
        ("02_bird_bronze", Rgba.Hex("#c9803e"), Rgba.Hex("#f3d2a8")),
        ("03_bird_silver", Rgba.Hex("#b9c3cc"), Rgba.Hex("#f4f7fa")),
        ("04_bird_gold", Rgba.Hex("#f5c518"), Rgba.Hex("#fff4b8")),
    ];

    /// <summary>
    /// One run writes 17 pictures: two for each of the four birds and nine single ones. No drawing
    /// depends on another, so the calls may be reordered.
    /// </summary>
    public void Generate(AssetOutput output)
    {
        foreach (var (name, body, belly) in Birds)
        {
            // Both sizes are drawn afresh from the same geometry rather than resampled.
            output.Picture("Main/" + name, Bird(96, body, belly));
            // The result board shows the bird large; 400 pixels is plenty on the 1080-wide canvas.
            output.Picture("Main/" + name + "_800px", Bird(400, body, belly));
        }
        output.Picture("Play/sky", Sky());
        output.Picture("Play/ground", Ground());
        output.Picture("Play/tower_base", TowerBase());
        output.Picture("Play/action_button", ActionButton());
        output.Picture("Play/item_kusuri", Medicine());
        output.Picture("Play/item_whistle", Whistle());
        output.Picture("Play/treasure", Treasure());
        output.Picture("Play/cloud", Cloud());
        output.Picture("Result/NekoImage", LuckyCat());
    }

    /// <summary>A round little bird facing right; drawn in a unit box and scaled.</summary>
    internal static Raster Bird(int size, Rgba body, Rgba belly)
    {
        var r = new Raster(size, size);
        // Coordinates below are on a 100-unit grid. The body centre (50, 56) lands at (48, 53.76)
        // for size 96 and at (200, 224) for size 400.
        float s = size / 100f;
        var outline = body.Darker(0.45f);
        r.FillEllipse(50 * s, 56 * s, 40 * s, 36 * s, outline);
        // The callback works in pixels, so y / s returns to grid units. The blend is 0 at grid y
        // 25, 0.5 at 55 and 1 at 85; the body spans 23 to 89, so the clamp holds both ends.
        r.FillEllipse(50 * s, 56 * s, 37 * s, 33 * s, (x, y) => Rgba.Lerp(body.Lighter(0.25f), body, Math.Clamp((y / s - 25) / 60f, 0, 1)));
        r.FillEllipse(56 * s, 66 * s, 24 * s, 20 * s, belly);
        // Wing.
        r.FillEllipse(34 * s, 60 * s, 16 * s, 11 * s, outline);
        // Sitting one unit higher than its outline, the fill leaves a rim of 1 unit above and 3
        // below.
        r.FillEllipse(34 * s, 59 * s, 14 * s, 9 * s, body.Darker(0.12f));
        // Crest.
        r.FillPolygon(outline, (44 * s, 24 * s), (52 * s, 8 * s), (58 * s, 24 * s));
        // Eye with a highlight.
        r.FillCircle(64 * s, 44 * s, 7 * s, Rgba.Hex("#2b2230"));
        r.FillCircle(66 * s, 42 * s, 2.5f * s, Rgba.White);
        // Beak.
        r.FillPolygon(Rgba.Hex("#ff9c2a"), (82 * s, 48 * s), (96 * s, 53 * s), (82 * s, 58 * s));
        // Cheek.
        r.FillEllipse(70 * s, 56 * s, 5 * s, 3 * s, Rgba.Hex("#ff8fa3").WithAlpha(0.7f));
        // Feet.
        r.Line(44 * s, 90 * s, 44 * s, 96 * s, 3 * s, Rgba.Hex("#ff9c2a"));
        r.Line(56 * s, 90 * s, 56 * s, 96 * s, 3 * s, Rgba.Hex("#ff9c2a"));
        return r;
    }

    private static Raster Sky()
    {
        // Stretched over the whole view; a narrow strip keeps the file tiny.
        var r = new Raster(8, 256);
        r.VerticalGradient(Rgba.Hex("#3f8fe0"), Rgba.Hex("#c9ecff"));
        return r;
    }

    private static Raster Ground()
    {
        var r = new Raster(512, 128);
        r.FillRect(0, 24, 512, 104, Rgba.Hex("#9a6a3f"));
        for (int i = 0; i < 24; i++)
        {
            // The remainders scatter the stones without a random source, so each run gives the
            // same picture. For i = 6, x is 582 % 512 = 70 and y is 50 + 222 % 70 = 62. The y
            // range is 50 to 119, clear of the grass.
            float x = (i * 97) % 512, y = 50 + (i * 37) % 70;
            r.FillEllipse(x, y, 9, 5, Rgba.Hex("#7f552f"));
        }
        r.FillRect(0, 0, 512, 30, Rgba.Hex("#6cc24a"));
        // Tufts sit 16 apart but are 20 wide, so neighbours overlap and the grass edge has no
        // gaps.
        for (int x = 0; x < 512; x += 16)
            r.FillEllipse(x + 8, 30, 10, 7, Rgba.Hex("#5aae3c"));
        return r;
    }

    private static Raster TowerBase()
    {
        var r = new Raster(256, 96);
        r.FillRoundedRect(8, 10, 240, 80, 18, Rgba.Hex("#6b4a2d"));
        r.FillRoundedRect(14, 14, 228, 70, 14, Rgba.Hex("#a8774a"));
        for (int i = 0; i < 4; i++) r.FillRect(20 + i * 58, 46, 50, 6, Rgba.Hex("#8c6139"));
        r.FillRoundedRect(0, 0, 256, 24, 10, Rgba.Hex("#c9a06a"));
        return r;
    }

    private static Raster ActionButton()
    {
        var r = new Raster(256, 256);
        r.FillCircle(128, 134, 120, Rgba.Hex("#b8432f"));
        // The face ends at y 240 and the darker disc at 254, leaving a thick lower rim that makes
        // the button look raised.
        r.FillEllipse(128, 124, 116, 116, (x, y) => Rgba.Lerp(Rgba.Hex("#ff8a5c"), Rgba.Hex("#f0533a"), Math.Clamp(y / 240f, 0, 1)));
        r.FillEllipse(128, 70, 72, 34, Rgba.White.WithAlpha(0.35f));
        // A downward arrow: "drop".
        r.FillPolygon(Rgba.White, (88, 120), (168, 120), (128, 176));
        // The shaft runs to y 124, four pixels into the arrowhead, so no seam shows.
        r.FillRect(112, 74, 32, 50, Rgba.White);
        return r;
    }

    private static Raster Medicine()
    {
        var r = new Raster(128, 128);
        r.FillRoundedRect(36, 40, 56, 76, 14, Rgba.Hex("#7a3fb0"));
        r.FillRoundedRect(40, 44, 48, 68, 12, Rgba.Hex("#b07ae8"));
        r.FillRect(46, 16, 36, 26, Rgba.Hex("#d9c3a0"));
        r.FillRoundedRect(42, 10, 44, 12, 4, Rgba.Hex("#8c5a2b"));
        r.FillStar(64, 78, 18, 8, Rgba.Hex("#fff36b"));
        return r;
    }

    private static Raster Whistle()
    {
        var r = new Raster(128, 128);
        r.FillCircle(52, 76, 34, Rgba.Hex("#2d7dd2"));
        r.FillCircle(52, 76, 28, Rgba.Hex("#7cc2ff"));
        // The mouthpiece starts at y 42, level with the top of the round body (76 - 34).
        r.FillRoundedRect(52, 42, 66, 26, 8, Rgba.Hex("#2d7dd2"));
        r.FillCircle(52, 76, 10, Rgba.Hex("#1c4f86"));
        r.FillRing(30, 40, 14, 9, Rgba.Hex("#f2c14e"));
        return r;
    }

    private static Raster Treasure()
    {
        var r = new Raster(128, 112);
        r.FillRoundedRect(10, 44, 108, 62, 8, Rgba.Hex("#7a4a22"));
        r.FillRoundedRect(14, 48, 100, 54, 6, Rgba.Hex("#b87333"));
        r.FillRoundedRect(10, 14, 108, 38, 16, Rgba.Hex("#8f5528"));
        r.FillRect(56, 14, 16, 92, Rgba.Hex("#f2c14e"));
        // This band must follow the lid and box: it covers y 44 to 54, hiding where they overlap.
        r.FillRect(10, 44, 108, 10, Rgba.Hex("#f2c14e"));
        r.FillRoundedRect(54, 50, 20, 22, 4, Rgba.Hex("#fff0a0"));
        r.FillStar(102, 16, 12, 5, Rgba.Hex("#fff8c0"));
        return r;
    }

    private static Raster Cloud()
    {
        var r = new Raster(256, 128);
        var c = Rgba.White.WithAlpha(0.92f);
        r.FillEllipse(80, 80, 60, 36, c);
        r.FillEllipse(140, 60, 64, 48, c);
        r.FillEllipse(190, 84, 50, 32, c);
        // The flat base ends at y 116, level with the lowest points of the outer puffs.
        r.FillRoundedRect(40, 80, 190, 36, 18, c);
        return r;
    }

    private static Raster LuckyCat()
    {
        var r = new Raster(160, 160);
        var fur = Rgba.Hex("#fffaf0");
        var line = Rgba.Hex("#4a3a3a");
        r.FillEllipse(80, 118, 50, 38, line);
        r.FillEllipse(80, 118, 47, 35, fur);
        r.FillPolygon(line, (34, 50), (46, 12), (70, 40));
        r.FillPolygon(line, (126, 50), (114, 12), (90, 40));
        // The head goes over the ears' lower corners, while the pink inner ears come after it or
        // it would cover them. Paired ear points mirror about x = 80, so their x values sum to
        // 160.
        r.FillCircle(80, 66, 46, line);
        r.FillCircle(80, 66, 43, fur);
        r.FillPolygon(Rgba.Hex("#ff9fb0"), (44, 42), (49, 22), (62, 38));
        r.FillPolygon(Rgba.Hex("#ff9fb0"), (116, 42), (111, 22), (98, 38));
        r.Line(58, 64, 70, 60, 4, line);
        r.Line(90, 60, 102, 64, 4, line);
        r.FillEllipse(80, 78, 6, 4, Rgba.Hex("#ff7f91"));
        r.FillEllipse(54, 80, 8, 5, Rgba.Hex("#ffb3c1"));
        r.FillEllipse(106, 80, 8, 5, Rgba.Hex("#ffb3c1"));
        // Raised paw and the coin of good fortune.
        r.FillEllipse(132, 60, 14, 20, line);
        r.FillEllipse(132, 60, 12, 18, fur);
        r.FillCircle(80, 124, 18, Rgba.Hex("#c9962a"));
        r.FillCircle(80, 124, 15, Rgba.Hex("#f5c518"));
        r.FillRect(76, 112, 8, 24, Rgba.Hex("#c9962a"));
        // The collar ends at y 106, where the coin's rim begins (124 - 18), so the coin appears to
        // hang from it.
        r.FillRect(40, 100, 80, 6, Rgba.Hex("#e2453c"));
        return r;
    }
}
