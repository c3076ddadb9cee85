namespace TempoTower.Server.Replays;

/// <summary>Where a replay job stands: waiting or being played back, verified, or refused with a short reason.</summary>
internal sealed record ReplayVerdict(string Status, string? Reason)
{
    public const string Pending = "pending", Working = "working", Verified = "verified", Refused = "refused";

    public bool Done => Status is Verified or Refused;
}
