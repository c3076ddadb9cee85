using System.Text.Json.Serialization;

namespace TempoTower.Wire;

/// <summary>Request of "/buyitem" and "/buycharacter": one unit of an item or one villager.</summary>
/// <remarks>The server refuses members it does not know, which catches a record sent to the wrong path.</remarks>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class ShopInfoData
{
    /// <summary>The player identifier.</summary>
    [JsonRequired]
    public string uid { get; set; } = "";

    /// <summary>The item or villager bought, as text ("2", "1005"); in replies ids are numbers.</summary>
    [JsonRequired]
    public string item_id { get; set; } = "";

    /// <summary>Operating-system description, no trailing space.</summary>
    public string shop_type { get; set; } = "";

    /// <summary>Device name, no trailing space.</summary>
    public string shop_code { get; set; } = "";
}
