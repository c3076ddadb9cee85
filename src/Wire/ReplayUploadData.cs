using System.Text.Json.Serialization;

namespace TempoTower.Wire;

/// <summary>
/// Request of "/uploadreplay": the replay of a stage whose total is a new best, sent before the
/// ranking is told of that total, so the server can play it back first. The reply is "1" when
/// the replay was played back and gave its claimed result, "0 " and a short reason when it did
/// not, "2 JOB" when the server could not finish in time (it goes on, and the ranking waits for
/// it): the game asks "/replayverdict" after job JOB until the verdict is in.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class ReplayUploadData
{
    /// <summary>The player identifier.</summary>
    [JsonRequired]
    public string uid { get; set; } = "";

    /// <summary>The replay file's JSON text.</summary>
    [JsonRequired]
    public string replay { get; set; } = "";
}
