namespace TempoTower.Server.AppServer;

/// <summary>Thrown inside a purchase transaction to roll back the gold already taken when the holding cannot be added.</summary>
internal sealed class HoldingNotAddedException : Exception
{
    public HoldingNotAddedException(PurchaseOutcome outcome)
        : base("The holding was not added.")
    {
        Outcome = outcome;
    }

    /// <summary>Why: already owned, or the count is at its limit.</summary>
    public PurchaseOutcome Outcome { get; }
}
