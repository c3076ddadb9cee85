namespace TempoTower.Desktop.Rendering;

/// <summary>The measures of one rasterised character, in pixels of its size; offsets from the pen's top-left.</summary>
internal readonly record struct GlyphMetrics(int Width, int Height, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// What the font atlas needs from the graphics side: characters rasterised one at a time, and
/// square pages it can write glyphs into. Raylib does it in the window; tests give a fake, so the
/// atlas's bookkeeping (what is held where, what is evicted) is tested without a display.
/// </summary>
internal interface IGlyphBackend : IDisposable
{
    /// <summary>Rasterises one character at a pixel size; <paramref name="coverage"/> holds Width x Height bytes of coverage, valid until the next call.</summary>
    GlyphMetrics Rasterise(int codepoint, int pixelSize, out ReadOnlySpan<byte> coverage);

    /// <summary>A new empty page of size x size pixels; returns its handle.</summary>
    int CreatePage(int size);

    /// <summary>Writes a rectangle of grey-and-alpha pixel pairs into a page.</summary>
    void Upload(int page, int x, int y, int width, int height, ReadOnlySpan<byte> grayAlpha);

    void FreePage(int page);

    /// <summary>Draws everything queued so far, before a page in use this frame is written over.</summary>
    void Flush();
}
