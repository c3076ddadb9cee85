namespace TempoTower.Verifier;

/// <summary>
/// A replay's verdict: verified with the total it reached, or refused with a short reason. A
/// verified one also says what items it held at its start and used up, which the server's
/// records of the player's stock and spends must bear out before the verdict is written.
/// </summary>
public sealed record ReplayCheck(bool Verified, string? Reason, int Total)
{
    public int MedicineHeld { get; init; }
    public int MedicineUsed { get; init; }
    public int WhistleHeld { get; init; }
    public int WhistleUsed { get; init; }

    public static ReplayCheck Refuse(string reason) => new(false, reason, 0);
}
