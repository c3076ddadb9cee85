namespace TempoTower.Wire;

/// <summary>One treasure in a player's collection.</summary>
public sealed class CollectionData
{
    /// <summary>The server's row number.</summary>
    public int id { get; set; }

    /// <summary>The owner.</summary>
    public string uid { get; set; } = "";

    /// <summary>The treasure's number; its picture is "treasure/" followed by it.</summary>
    public int item_id { get; set; }
}
