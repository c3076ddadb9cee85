using System.Text.Json.Serialization;

namespace TempoTower.Wire;

/// <summary>
/// Request of "/getinfo": who the player is (empty for a new device) and a description of the
/// device. Member names and order are the wire form and must not change.
/// </summary>
/// <remarks>The server refuses members it does not know, which catches a record sent to the wrong path.</remarks>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class MakeUserData
{
    /// <summary>The stored player identifier; empty on first start.</summary>
    [JsonRequired]
    public string uid { get; set; } = "";

    /// <summary>Operating-system description.</summary>
    public string osinfo { get; set; } = "";

    /// <summary>Processor type and core count, "{type} / {n}cores".</summary>
    public string cpuinfo { get; set; } = "";

    /// <summary>System memory in megabytes followed by one space.</summary>
    public string memory { get; set; } = "";

    /// <summary>The device's user-given name followed by one space.</summary>
    public string devicename { get; set; } = "";

    /// <summary>Device model followed by one space.</summary>
    public string deviceModel { get; set; } = "";

    /// <summary>"Unknown", "Handheld", "Console" or "Desktop", followed by one space.</summary>
    public string deviceType { get; set; } = "";
}
