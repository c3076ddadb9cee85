namespace TempoTower.Verifier;

/// <summary>One uploaded replay waiting for its verdict; <paramref name="CreatedAt"/> is when it was uploaded (ISO 8601, UTC).</summary>
public sealed record ReplayJob(long Id, string Uid, string Stage, int ClaimedTotal, string Replay, string CreatedAt = "");
