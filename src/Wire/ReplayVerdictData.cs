using System.Text.Json.Serialization;

namespace TempoTower.Wire;

/// <summary>
/// Request of "/replayverdict": where the check of an uploaded replay stands, asked by the player
/// who sent it after "/uploadreplay" answered "2 JOB" (still being checked). The reply is "1"
/// (verified), "0 " and a short reason (refused) or "2" (not checked yet).
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class ReplayVerdictData
{
    /// <summary>The player identifier: only the player who sent a replay may ask after it.</summary>
    [JsonRequired]
    public string uid { get; set; } = "";

    /// <summary>The number "/uploadreplay" answered with.</summary>
    [JsonRequired]
    public long job { get; set; }
}
