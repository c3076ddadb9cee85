namespace TempoTower.Verifier;

/// <summary>A replay's verdict: verified with the total it reached, or refused with a short reason.</summary>
public sealed record ReplayCheck(bool Verified, string? Reason, int Total)
{
    public static ReplayCheck Refuse(string reason) => new(false, reason, 0);
}
