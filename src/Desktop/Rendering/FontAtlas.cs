using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace TempoTower.Desktop.Rendering;

/// <summary>
/// The game's font at the pixel sizes the screen needs, grown one glyph at a time: a character
/// a size lacks is rasterised alone and written into free room of that size's page, so a new
/// character (a kanji in a label, anything in a typed nickname) costs one glyph, never a rebuild
/// of the whole font. The characters of the game's own texts are rasterised ahead, a little each
/// frame, for the sizes on screen. Pages are capped in memory: past the cap, the page used least
/// recently is emptied and reused, and its glyphs come back on demand when they are drawn again.
/// </summary>
internal sealed class FontAtlas : IDisposable
{
    /// <summary>Pixel sizes the glyphs are rasterised at; text is drawn from the nearest larger one.</summary>
    private static readonly int[] Buckets = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 256];

    /// <summary>The atlas's pages together stay under this many bytes: a few thousand glyphs at the sizes of the screen.</summary>
    public const long DefaultMaxBytes = 64L << 20;

    /// <summary>Empty pixels around each glyph, so filtering never bleeds a neighbour in.</summary>
    public const int Padding = 2;

    private readonly IGlyphBackend _backend;
    private readonly Dictionary<int, GlyphSet> _sets = new();
    private readonly List<Page> _pages = new();
    private readonly long _maxBytes;
    private int[] _wanted = [];
    private byte[] _pixels = new byte[4096];
    private int _frame;

    private sealed class Page
    {
        public int Handle;
        public int Size;
        public ShelfPacker Packer = null!;
        public GlyphSet? Owner;
        public readonly List<int> Codepoints = new();
        public int LastUsed;
    }

    public FontAtlas(IGlyphBackend backend, long maxBytes = DefaultMaxBytes)
    {
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        if (maxBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBytes), "the atlas needs room for a page");
        _maxBytes = maxBytes;
    }

    /// <summary>Glyphs rasterised so far, counting those rasterised again after an eviction.</summary>
    public int Rasterised { get; private set; }

    /// <summary>Glyphs held now, over every size.</summary>
    public int GlyphCount
    {
        get
        {
            int n = 0;
            foreach (var s in _sets.Values) n += s.Glyphs.Count;
            return n;
        }
    }

    public int PageCount => _pages.Count;

    /// <summary>Bytes of the pages (grey and alpha, two bytes a pixel).</summary>
    public long Bytes { get; private set; }

    /// <summary>Pages emptied for reuse under the memory cap.</summary>
    public int Evictions { get; private set; }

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

    /// <summary>Characters to rasterise ahead at every size in use: the game's own texts.</summary>
    public void Want(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>(_wanted);
        foreach (var text in texts)
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 0x20) set.Add(rune.Value);
        _wanted = [.. set];
    }

    /// <summary>Characters waiting to be rasterised ahead.</summary>
    public int WantedCount => _wanted.Length;

    /// <summary>
    /// Starts a frame: the sizes used in the last frame rasterise wanted characters they lack
    /// for up to <paramref name="budgetMilliseconds"/>.
    /// </summary>
    public void BeginFrame(int frame, double budgetMilliseconds)
    {
        _frame = frame;
        if (budgetMilliseconds <= 0 || _wanted.Length == 0) return;
        long start = Stopwatch.GetTimestamp();
        foreach (var set in _sets.Values)
        {
            if (set.LastUsed < frame - 1 && !set.Prepared) continue;
            while (set.WarmIndex < _wanted.Length)
            {
                if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMilliseconds) return;
                int cp = _wanted[set.WarmIndex];
                // Warming never evicts: it only fills room the cap allows.
                if (!set.Glyphs.ContainsKey(cp) && !Add(set, cp, mayEvict: false)) break;
                set.WarmIndex++;
            }
        }
    }

    /// <summary>
    /// A size a scene will draw, known before it is drawn (a label that shows later in play):
    /// its wanted characters are rasterised ahead from now on, drawn yet or not, so the frame it
    /// first shows in finds its glyphs ready.
    /// </summary>
    public void Prepare(float pixelSize)
    {
        var set = SetFor(pixelSize);
        set.Prepared = true;
    }

    /// <summary>The glyphs rasterised at the size a text of <paramref name="pixelSize"/> is drawn from.</summary>
    public GlyphSet SetFor(float pixelSize)
    {
        int bucket = BucketFor(pixelSize);
        if (!_sets.TryGetValue(bucket, out var set))
        {
            set = new GlyphSet(bucket);
            _sets[bucket] = set;
        }
        set.LastUsed = _frame;
        return set;
    }

    /// <summary>A character of a size, rasterised now if the size lacks it.</summary>
    public Glyph Get(GlyphSet set, int codepoint)
    {
        if (!set.Glyphs.TryGetValue(codepoint, out var glyph))
        {
            Add(set, codepoint, mayEvict: true);
            glyph = set.Glyphs[codepoint];
        }
        if (glyph.Page >= 0) _pages[glyph.Page].LastUsed = _frame;
        return glyph;
    }

    /// <summary>The page texture handle a glyph is drawn from.</summary>
    public int PageHandle(in Glyph glyph) => _pages[glyph.Page].Handle;

    // Compiled optimised from the start: its pixel loop would otherwise be recompiled in the
    // middle of a frame (on-stack replacement, on the drawing thread) the first time it runs long.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Add(GlyphSet set, int codepoint, bool mayEvict)
    {
        var m = _backend.Rasterise(codepoint, set.PixelSize, out var coverage);
        Rasterised++;
        if (m.Width <= 0 || m.Height <= 0)
        {
            set.Glyphs[codepoint] = new Glyph(-1, 0, 0, 0, 0, m.OffsetX, m.OffsetY, m.Advance);
            return true;
        }
        int w = m.Width + 2 * Padding, h = m.Height + 2 * Padding;
        if (!Place(set, w, h, mayEvict, out int pageIndex, out int x, out int y)) return false;
        var page = _pages[pageIndex];

        // Coverage becomes white with that alpha; the padding is written too, so a reused page
        // never shows what it held before around the new glyph.
        int bytes = w * h * 2;
        if (_pixels.Length < bytes) _pixels = new byte[System.Math.Max(bytes, _pixels.Length * 2)];
        var dst = _pixels.AsSpan(0, bytes);
        dst.Clear();
        for (int row = 0; row < m.Height; row++)
        {
            var src = coverage.Slice(row * m.Width, m.Width);
            int o = ((row + Padding) * w + Padding) * 2;
            for (int col = 0; col < m.Width; col++)
            {
                dst[o + col * 2] = 255;
                dst[o + col * 2 + 1] = src[col];
            }
        }
        _backend.Upload(page.Handle, x, y, w, h, dst);
        page.Codepoints.Add(codepoint);
        page.LastUsed = _frame;
        set.Glyphs[codepoint] = new Glyph(pageIndex, x, y, w, h, m.OffsetX - Padding, m.OffsetY - Padding, m.Advance);
        return true;
    }

    private bool Place(GlyphSet set, int w, int h, bool mayEvict, out int pageIndex, out int x, out int y)
    {
        pageIndex = set.Page;
        x = y = 0;
        if (pageIndex >= 0 && _pages[pageIndex].Packer.TryPlace(w, h, out x, out y)) return true;
        int size = PageSizeFor(set.PixelSize, w, h);
        long pageBytes = (long)size * size * 2;
        if (Bytes + pageBytes <= _maxBytes || _pages.Count == 0)
        {
            _pages.Add(NewPage(size));
            pageIndex = _pages.Count - 1;
        }
        else
        {
            if (!mayEvict) return false;
            pageIndex = Reclaim(size);
        }
        var page = _pages[pageIndex];
        page.Owner = set;
        page.LastUsed = _frame;
        set.Page = pageIndex;
        return page.Packer.TryPlace(w, h, out x, out y);
    }

    private Page NewPage(int size)
    {
        Bytes += (long)size * size * 2;
        return new Page { Handle = _backend.CreatePage(size), Size = size, Packer = new ShelfPacker(size), LastUsed = _frame };
    }

    /// <summary>
    /// Empties pages, least recently used first, until one of <paramref name="size"/> is free:
    /// one of that size is reused as it is; others are given back until a new one fits the cap.
    /// </summary>
    private int Reclaim(int size)
    {
        long pageBytes = (long)size * size * 2;
        while (true)
        {
            int lru = -1;
            for (int i = 0; i < _pages.Count; i++)
                if (_pages[i].Size > 0 && (lru < 0 || _pages[i].LastUsed < _pages[lru].LastUsed)) lru = i;
            if (lru < 0)
            {
                // Every page is given back: this one fits whatever the cap.
                int free = _pages.FindIndex(static p => p.Size == 0);
                _pages[free] = NewPage(size);
                return free;
            }
            Empty(lru);
            var page = _pages[lru];
            if (page.Size == size) return lru;
            _backend.FreePage(page.Handle);
            Bytes -= (long)page.Size * page.Size * 2;
            page.Size = 0;
            if (Bytes + pageBytes <= _maxBytes)
            {
                _pages[lru] = NewPage(size);
                return lru;
            }
        }
    }

    private void Empty(int index)
    {
        var page = _pages[index];
        // Glyphs of this page may already wait in this frame's batch; draw them before they are overwritten.
        if (page.LastUsed >= _frame) _backend.Flush();
        if (page.Owner is { } owner)
        {
            foreach (int cp in page.Codepoints) owner.Glyphs.Remove(cp);
            if (owner.Page == index) owner.Page = -1;
            // Characters the owner lost may be rasterised ahead again.
            owner.WarmIndex = 0;
        }
        page.Codepoints.Clear();
        page.Packer.Clear();
        page.Owner = null;
        Evictions++;
    }

    /// <summary>Small sizes share small pages; large ones get room for a few hundred glyphs.</summary>
    private static int PageSizeFor(int pixelSize, int w, int h)
    {
        int size = pixelSize <= 24 ? 512 : pixelSize <= 64 ? 1024 : 2048;
        while (size < w || size < h) size *= 2;
        return size;
    }

    public void Dispose()
    {
        foreach (var p in _pages)
            if (p.Size > 0) _backend.FreePage(p.Handle);
        _pages.Clear();
        _sets.Clear();
        Bytes = 0;
        _backend.Dispose();
    }
}

/// <summary>The glyphs of one pixel size.</summary>
internal sealed class GlyphSet
{
    internal readonly Dictionary<int, Glyph> Glyphs = new();
    internal int Page = -1;
    internal int LastUsed;
    internal int WarmIndex;
    internal bool Prepared;

    internal GlyphSet(int pixelSize) => PixelSize = pixelSize;

    /// <summary>The pixel size the glyphs are rasterised at.</summary>
    public int PixelSize { get; }

    public bool Contains(int codepoint) => Glyphs.ContainsKey(codepoint);
}

/// <summary>
/// One glyph on a page: its rectangle there (padding included) and where it sits from the pen,
/// in pixels of its set's size. A glyph with no page (a space) only advances the pen.
/// </summary>
internal readonly record struct Glyph(int Page, int X, int Y, int Width, int Height, float OffsetX, float OffsetY, float Advance)
{
    public bool Visible => Page >= 0;
}
