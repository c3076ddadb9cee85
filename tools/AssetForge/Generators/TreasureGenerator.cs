namespace TempoTower.AssetForge.Generators;

/// <summary>
/// The treasures a cleared stage can award ("treasure/N"): the tutorial's 1 to 3, and stage s's
/// s*10+1 to s*10+6. Each stage has its own colour; the six of a stage are different keepsakes.
/// </summary>
public sealed class TreasureGenerator : IAssetGenerator
{
    public string Area => "treasure";

    private static readonly Rgba[] StageColours =
    [
        Rgba.Hex("#f2b134"), // tutorial: gold
        Rgba.Hex("#e0565b"), // stage 1: ruby
        Rgba.Hex("#4fa3e0"), // stage 2: sapphire
        Rgba.Hex("#5cbf6a"), // stage 3: emerald
        Rgba.Hex("#a36ee0"), // stage 4: amethyst
        Rgba.Hex("#f07ab8"), // stage 5: rose
    ];

    public static IEnumerable<int> Numbers()
    {
        for (int i = 1; i <= 3; i++) yield return i;
        for (int s = 1; s <= 5; s++)
            for (int i = 1; i <= 6; i++) yield return s * 10 + i;
    }

    public void Generate(AssetOutput output)
    {
        foreach (var n in Numbers()) output.Picture($"treasure/{n}", Treasure(n));
    }

    private static Raster Treasure(int n)
    {
        const int size = 256;
        var r = new Raster(size, size);
        var colour = StageColours[n < 10 ? 0 : n / 10];
        int kind = n < 10 ? n - 1 : n % 10 - 1;
        r.FillCircle(128, 128, 120, Rgba.White.WithAlpha(0.9f));
        r.FillRing(128, 128, 120, 110, colour.Darker(0.2f));
        switch (kind)
        {
            case 0: // a cut gem
                r.FillPolygon(colour, (68, 110), (100, 72), (156, 72), (188, 110), (128, 196));
                r.FillPolygon(colour.Lighter(0.4f), (100, 72), (156, 72), (140, 110), (116, 110));
                r.FillPolygon(colour.Darker(0.25f), (116, 110), (140, 110), (128, 196));
                break;
            case 1: // a star
                r.FillStar(128, 132, 92, 40, colour);
                r.FillStar(128, 132, 52, 22, colour.Lighter(0.45f));
                break;
            case 2: // a crown
                r.FillPolygon(colour, (60, 170), (60, 90), (94, 124), (128, 70), (162, 124), (196, 90), (196, 170));
                r.FillRect(60, 160, 136, 22, colour.Darker(0.25f));
                r.FillCircle(128, 70, 12, colour.Lighter(0.5f));
                break;
            case 3: // a coin
                r.FillCircle(128, 128, 78, colour.Darker(0.15f));
                r.FillCircle(128, 128, 64, colour);
                r.FillRect(118, 88, 20, 80, colour.Lighter(0.5f));
                break;
            case 4: // a heart
                r.FillCircle(100, 110, 38, colour);
                r.FillCircle(156, 110, 38, colour);
                r.FillPolygon(colour, (64, 122), (192, 122), (128, 196));
                r.FillCircle(92, 100, 12, colour.Lighter(0.6f));
                break;
            default: // a little chest
                r.FillRoundedRect(62, 110, 132, 84, 12, colour.Darker(0.35f));
                r.FillRoundedRect(62, 78, 132, 44, 18, colour.Darker(0.1f));
                r.FillRect(120, 104, 16, 26, Rgba.Hex("#ffe08a"));
                break;
        }
        return r;
    }
}
