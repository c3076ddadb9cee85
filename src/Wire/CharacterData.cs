namespace TempoTower.Wire;

/// <summary>One villager a player owns.</summary>
public sealed class CharacterData
{
    /// <summary>The server's row number.</summary>
    public int id { get; set; }

    /// <summary>The owner.</summary>
    public string uid { get; set; } = "";

    /// <summary>The villager's number, such as 1005.</summary>
    public int character_id { get; set; }
}
