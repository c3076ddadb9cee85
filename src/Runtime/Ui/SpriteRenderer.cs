namespace TempoTower.Runtime;

/// <summary>Draws a sprite in the world at its object's position, rotation and scale.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    private int _sortingOrder;

    /// <summary>Higher orders are drawn later (on top).</summary>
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
}
