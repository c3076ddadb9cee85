using System.Text.Json.Serialization;

namespace TempoTower.Wire;

/// <summary>Request of "/setstageclear": a cleared stage and its result board.</summary>
/// <remarks>
/// Mind the pairing that the game sends: <see cref="fue_num"/> carries the count of medicine used
/// and <see cref="kusuri_num"/> the count of whistles used, the other way round from their names.
/// The server refuses members it does not know, which catches a record sent to the wrong path.
/// </remarks>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class StageClearData
{
    /// <summary>The player identifier.</summary>
    [JsonRequired]
    public string uid { get; set; } = "";

    /// <summary>The stage's name, such as "Stage1" or "Stage3_Free".</summary>
    [JsonRequired]
    public string stage_no { get; set; } = "";

    /// <summary>Medicine (item 3) used in the stage, despite the name.</summary>
    public int fue_num { get; set; }

    /// <summary>Whistles (item 2) used in the stage, despite the name.</summary>
    public int kusuri_num { get; set; }

    /// <summary>GREAT count as decimal text.</summary>
    public string great { get; set; } = "";

    /// <summary>GOOD count as decimal text.</summary>
    public string good { get; set; } = "";

    /// <summary>MISS count as decimal text.</summary>
    public string miss { get; set; } = "";

    /// <summary>The stage's final score as decimal text.</summary>
    [JsonRequired]
    public string all_point { get; set; } = "";
}
