using Raylib_cs;

namespace TempoTower.Desktop.Rendering;

/// <summary>
/// The game's font at the pixel sizes the screen needs. Raylib rasterises only the characters
/// it is asked for, so the atlas starts with Latin, kana, full-width forms and Japanese
/// punctuation and grows as new characters turn up (a kanji in a label, any character in a typed
/// nickname). Each size bucket is rebuilt at most once per frame, and only when a character it
/// lacks was seen, never on every frame.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    /// <summary>Pixel sizes the glyphs are rasterised at; text is drawn from the nearest larger one.</summary>
    private static readonly int[] Buckets = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 256];

    private readonly byte[] _fontFile;
    private readonly HashSet<int> _codepoints = new();
    private readonly Dictionary<int, Entry> _fonts = new();
    private int _version;
    private int[]? _codepointArray;

    private sealed class Entry
    {
        public Font Font;
        public int Version;
        public int BuiltInFrame = -1;
        public readonly Dictionary<int, float> Advances = new();
    }

    public FontAtlas(string fontPath)
    {
        _fontFile = File.ReadAllBytes(fontPath);
        for (int c = 0x20; c <= 0x7E; c++) _codepoints.Add(c);
        AddRange(0x3000, 0x303F);   // Japanese punctuation
        AddRange(0x3040, 0x309F);   // hiragana
        AddRange(0x30A0, 0x30FF);   // katakana
        AddRange(0xFF01, 0xFF5E);   // full-width forms (１個)
        foreach (var c in "…・×÷○●◎△▲□■☆★♪←↑→↓") _codepoints.Add(c);
    }

    /// <summary>Codepoints the atlas holds or will hold at its next rebuild.</summary>
    public int CodepointCount => _codepoints.Count;

    /// <summary>How many times a size was rasterised; for the benchmark and diagnostics.</summary>
    public int Builds { get; private set; }

    private void AddRange(int from, int to)
    {
        for (int c = from; c <= to; c++) _codepoints.Add(c);
    }

    /// <summary>Notes the characters of a text; new ones mark every size for a rebuild.</summary>
    public void Require(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 0x20) continue;
            if (_codepoints.Add(rune.Value))
            {
                _version++;
                _codepointArray = null;
            }
        }
    }

    /// <summary>True when every character of the text is printable ASCII (or a line break): what a Latin-only face holds.</summary>
    public static bool IsBasicLatin(string text)
    {
        foreach (var c in text)
            if ((c < 0x20 || c > 0x7E) && c != '\n') return false;
        return true;
    }

    /// <summary>The pixel size a text of <paramref name="pixelSize"/> is rasterised at.</summary>
    public static int BucketFor(float pixelSize)
    {
        foreach (var b in Buckets)
            if (b >= pixelSize) return b;
        return Buckets[^1];
    }

    /// <summary>The font for a pixel size, rebuilt first if it lacks characters seen since.</summary>
    public Font Get(float pixelSize, int frame)
    {
        int bucket = BucketFor(pixelSize);
        if (!_fonts.TryGetValue(bucket, out var entry))
        {
            entry = new Entry { Version = -1 };
            _fonts[bucket] = entry;
        }
        // A character that shows up mid-frame waits for the next frame at this size, so a frame
        // full of new text costs one rebuild per size, not one per label.
        if (entry.Version != _version && entry.BuiltInFrame != frame) Build(entry, bucket, frame);
        return entry.Font;
    }

    private void Build(Entry entry, int bucket, int frame)
    {
        if (entry.Version >= 0)
        {
            // Glyphs of the old atlas may still wait in the draw batch; draw them before it goes.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(entry.Font);
        }
        _codepointArray ??= _codepoints.Order().ToArray();
        entry.Font = Raylib.LoadFontFromMemory(".ttf", _fontFile, bucket, _codepointArray, _codepointArray.Length);
        Raylib.SetTextureFilter(entry.Font.Texture, TextureFilter.Bilinear);
        entry.Version = _version;
        entry.BuiltInFrame = frame;
        entry.Advances.Clear();
        Builds++;
    }

    /// <summary>Horizontal advance of a codepoint in pixels of the font's own size.</summary>
    public static unsafe float Advance(Font font, Dictionary<int, float> cache, int codepoint)
    {
        if (cache.TryGetValue(codepoint, out var a)) return a;
        int index = Raylib.GetGlyphIndex(font, codepoint);
        var glyph = font.Glyphs[index];
        a = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width + glyph.OffsetX;
        cache[codepoint] = a;
        return a;
    }

    /// <summary>The advance cache of the font built for that pixel size.</summary>
    public Dictionary<int, float> AdvancesFor(float pixelSize) =>
        _fonts.TryGetValue(BucketFor(pixelSize), out var e) ? e.Advances : new Dictionary<int, float>();

    public void Dispose()
    {
        foreach (var e in _fonts.Values)
            if (e.Version >= 0) Raylib.UnloadFont(e.Font);
        _fonts.Clear();
    }
}
