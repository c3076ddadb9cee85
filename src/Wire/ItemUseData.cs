using System.Text.Json.Serialization;

namespace TempoTower.Wire;

/// <summary>
/// Request of "/useitem": items used in a stage, sent the moment they are used, so an item is
/// spent however the stage ends (a clear, a game over, a retry or leaving it). The reply is the
/// count the player still holds, as decimal text.
/// </summary>
/// <remarks>The server refuses members it does not know, which catches a record sent to the wrong path.</remarks>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class ItemUseData
{
    /// <summary>The player identifier.</summary>
    [JsonRequired]
    public string uid { get; set; } = "";

    /// <summary>The item used, as text like the shop's ("2" whistle, "3" medicine).</summary>
    [JsonRequired]
    public string item_id { get; set; } = "";

    /// <summary>How many were used (1 or more).</summary>
    [JsonRequired]
    public int num { get; set; }
}
