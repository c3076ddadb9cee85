using BenchmarkDotNet.Attributes;
using TempoTower.Desktop.Rendering;

namespace TempoTower.Bench;

/// <summary>
/// The part of a frame's text that could grow with the atlas: laying out a screen of labels and
/// looking up every glyph, with the game's own characters in the atlas and with 5,000 more. The
/// glyphs are made by a stand-in rasteriser, so this runs without a window; the drawing itself
/// issues the same calls whatever the atlas holds. Both must take the same time and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class GlyphLookupBench
{
    private const string Screen = "ステージ5 タイム 06 8 / 33 スタミナ おとす GREAT GOOD MISS SCORE 2400 にぎわい むらびと おたから ふえ x0 あやしいくすり x0 あそぶ ホーム ステージ コレクション ショップ せってい";

    private sealed class StandIn : IGlyphBackend
    {
        private readonly byte[] _coverage = new byte[24 * 24];
        public GlyphMetrics Rasterise(int codepoint, int pixelSize, out ReadOnlySpan<byte> coverage)
        {
            coverage = _coverage;
            return new GlyphMetrics(24, 24, 0, 0, 25);
        }
        public int CreatePage(int size) => 0;
        public void Upload(int page, int x, int y, int width, int height, ReadOnlySpan<byte> grayAlpha) { }
        public void FreePage(int page) { }
        public void Flush() { }
        public void Dispose() { }
    }

    private sealed class Advances(FontAtlas atlas, GlyphSet set) : IAdvances
    {
        public float Advance(int codepoint) => atlas.Get(set, codepoint).Advance;
    }

    private FontAtlas _atlas = null!;
    private Advances _advances = null!;
    private readonly List<TextLine> _lines = new();

    [Params(0, 5000)]
    public int MoreCharacters;

    [GlobalSetup]
    public void Setup()
    {
        _atlas = new FontAtlas(new StandIn());
        _atlas.BeginFrame(1, 0);
        var set = _atlas.SetFor(48);
        foreach (var rune in Screen.EnumerateRunes()) _atlas.Get(set, rune.Value);
        for (int i = 0; i < MoreCharacters; i++) _atlas.Get(set, 0x4E00 + i);
        _advances = new Advances(_atlas, set);
    }

    [Benchmark(Description = "lay out and measure a screen of labels, twenty times")]
    public float Layout()
    {
        float w = 0;
        for (int i = 0; i < 20; i++)
        {
            TextLayout.Layout(Screen, 600f, true, _advances, _lines);
            foreach (var line in _lines) w += TextLayout.Width(Screen, line, _advances);
        }
        return w;
    }
}
