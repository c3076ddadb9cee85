namespace TempoTower.Wire;

/// <summary>One kind of item a player owns: 1 the cat (kept once bought), 2 whistles, 3 medicine.</summary>
public sealed class ItemData
{
    /// <summary>The server's row number.</summary>
    public int id { get; set; }

    /// <summary>The owner.</summary>
    public string uid { get; set; } = "";

    /// <summary>How many are owned.</summary>
    public int num { get; set; }

    /// <summary>Which item (a number here, text in the purchase request).</summary>
    public int item_id { get; set; }
}
