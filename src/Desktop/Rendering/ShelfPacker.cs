namespace TempoTower.Desktop.Rendering;

/// <summary>
/// Places rectangles on a square page in shelves: left to right along the current shelf, a new
/// shelf under it when the row is full. Glyphs of one size are nearly the same height, so shelves
/// waste little, and a place once given never moves (what is already drawn stays valid).
/// </summary>
internal sealed class ShelfPacker
{
    private int _x, _y, _shelfHeight;

    public ShelfPacker(int size)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size), "a page has a size of at least 1");
        Size = size;
    }

    public int Size { get; }

    /// <summary>Rectangles placed since the page was last cleared.</summary>
    public int Count { get; private set; }

    /// <summary>Finds room for a w x h rectangle; false when the page is full for it.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w < 0 || h < 0 || w > Size || h > Size) return false;
        if (_x + w > Size)
        {
            // The shelf is full: the next one starts under its tallest rectangle.
            _y += _shelfHeight;
            _x = 0;
            _shelfHeight = 0;
        }
        if (_y + h > Size) return false;
        x = _x;
        y = _y;
        _x += w;
        _shelfHeight = System.Math.Max(_shelfHeight, h);
        Count++;
        return true;
    }

    /// <summary>Empties the page for reuse.</summary>
    public void Clear()
    {
        _x = _y = _shelfHeight = 0;
        Count = 0;
    }
}
