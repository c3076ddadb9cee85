namespace TempoTower.Verifier;

/// <summary>One uploaded replay waiting for its verdict.</summary>
public sealed record ReplayJob(long Id, string Uid, string Stage, int ClaimedTotal, string Replay);
