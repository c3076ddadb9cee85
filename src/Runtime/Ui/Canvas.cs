namespace TempoTower.Runtime;

/// <summary>A screen-space canvas: the root of UI drawn over the world, 1080 x 1920 portrait units.</summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    private int _sortingOrder;

    /// <summary>Canvases are drawn in ascending order.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            TreeChanged();
        }
    }

    public Rect Rect => new(0, 0, ReferenceWidth, ReferenceHeight);
}
