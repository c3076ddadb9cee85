using Raylib_cs;

namespace TempoTower.Desktop.Rendering;

/// <summary>One font file's atlas and the textures of its pages.</summary>
internal sealed class FontFace : IDisposable
{
    private readonly RaylibGlyphBackend _glyphs;

    private FontFace(FontAtlas atlas, RaylibGlyphBackend glyphs)
    {
        Atlas = atlas;
        _glyphs = glyphs;
    }

    public FontAtlas Atlas { get; }

    /// <summary>A face from its file, with the characters it rasterises ahead (those it has: a Latin face keeps to Latin letters).</summary>
    public static FontFace Open(string fontPath, IEnumerable<string> wanted, long maxBytes = FontAtlas.DefaultMaxBytes)
    {
        var glyphs = new RaylibGlyphBackend(fontPath);
        var atlas = new FontAtlas(glyphs, maxBytes);
        atlas.Want(wanted);
        return new FontFace(atlas, glyphs);
    }

    /// <summary>The texture a glyph of this face is drawn from.</summary>
    public Texture2D PageOf(in Glyph glyph) => _glyphs.Texture(Atlas.PageHandle(glyph));

    public void Dispose() => Atlas.Dispose();
}
