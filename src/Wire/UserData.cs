namespace TempoTower.Wire;

/// <summary>
/// Reply of "/getinfo": the player's saved data. Readers take members in any order, ignore
/// unknown ones and treat missing ones as empty; writers keep this member order.
/// </summary>
public sealed class UserData
{
    /// <summary>The identifier the server keeps for this player; the game stores it as "uuid".</summary>
    public string uid { get; set; } = "";

    /// <summary>Items owned, with counts.</summary>
    public List<ItemData> item_datas { get; set; } = [];

    /// <summary>Villagers owned.</summary>
    public List<CharacterData> character_datas { get; set; } = [];

    /// <summary>Treasures collected.</summary>
    public List<CollectionData> collection_datas { get; set; } = [];

    /// <summary>Best score per stage.</summary>
    public List<ScoreData> score_datas { get; set; } = [];

    /// <summary>The player's gold, for the menu to show; absent from servers that do not send it.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public long? gold { get; set; }
}
