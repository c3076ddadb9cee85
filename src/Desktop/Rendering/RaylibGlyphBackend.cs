/*
 * Turns characters into coverage bytes and keeps the textures that glyphs are drawn from.
 * Rasterise reads the font bytes held in memory and hands back a span over one shared buffer,
 * which a later call may overwrite; it touches no page. CreatePage returns an index into the page
 * list, and Upload, Texture and FreePage take that same index. Dispose unloads the pages still
 * live.
 */
using Raylib_cs;

namespace TempoTower.Desktop.Rendering;

/// <summary>
/// Glyphs of one font file rasterised by Raylib's TrueType reader one character at a time, and
/// atlas pages as grey-and-alpha textures written a rectangle at a time.
/// </summary>
internal unsafe class RaylibGlyphBackend : IGlyphBackend
{
    private readonly byte[] _font;
    private readonly List<Texture2D> _pages = new();
    private byte[] _coverage = new byte[4096];

    public RaylibGlyphBackend(string fontPath) => _font = File.ReadAllBytes(fontPath);

    /// <summary>The texture of a page handle.</summary>
    public Texture2D Texture(int page) => _pages[page];

    public GlyphMetrics Rasterise(int codepoint, int pixelSize, out ReadOnlySpan<byte> coverage)
    {
        var file = _font;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
            glyphs = Raylib.LoadFontData(data, file.Length, pixelSize, &codepoint, 1, FontType.Default);
        if (glyphs is null)
        {
            // Without glyph data there is nothing to draw, but the pen still moves half the size:
            // 10 for 20 pixels.
            coverage = default;
            return new GlyphMetrics(0, 0, 0, 0, pixelSize * 0.5f);
        }
        try
        {
            var g = glyphs[0];
            var image = g.Image;
            // Blanks only move the pen; Raylib gives a space a blank picture of its width.
            bool blank = codepoint is ' ' or '\t' or 0x3000 || image.Data is null || image.Width <= 0 || image.Height <= 0;
            // A zero advance falls back to the picture's right edge, so the next glyph does not
            // land on top of it.
            float advance = g.AdvanceX != 0 ? g.AdvanceX : image.Width + g.OffsetX;
            if (blank)
            {
                coverage = default;
                return new GlyphMetrics(0, 0, g.OffsetX, g.OffsetY, advance);
            }
            int n = image.Width * image.Height;
            // Grows at least twofold: 5000 bytes needed from 4096 gives 8192.
            if (_coverage.Length < n) _coverage = new byte[System.Math.Max(n, _coverage.Length * 2)];
            // Copied out because the finally block frees Raylib's picture before the caller reads
            // the span.
            new ReadOnlySpan<byte>(image.Data, n).CopyTo(_coverage);
            coverage = _coverage.AsSpan(0, n);
            return new GlyphMetrics(image.Width, image.Height, g.OffsetX, g.OffsetY, advance);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }

    public int CreatePage(int size)
    {
        uint id = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedGrayAlpha, 1);
        var texture = new Texture2D { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _pages.Add(texture);
        return _pages.Count - 1;
    }

    public void Upload(int page, int x, int y, int width, int height, ReadOnlySpan<byte> grayAlpha)
    {
        fixed (byte* p = grayAlpha)
            Raylib.UpdateTextureRec(_pages[page], new Rectangle(x, y, width, height), p);
    }

    public void FreePage(int page)
    {
        var t = _pages[page];
        if (t.Id != 0) Raylib.UnloadTexture(t);
        // The slot is blanked, not removed, so later handles keep their index; its zero Id makes
        // Dispose skip it.
        _pages[page] = default;
    }

    public void Flush() => Rlgl.DrawRenderBatchActive();

    public void Dispose()
    {
        for (int i = 0; i < _pages.Count; i++)
            if (_pages[i].Id != 0) Raylib.UnloadTexture(_pages[i]);
        _pages.Clear();
    }
}
