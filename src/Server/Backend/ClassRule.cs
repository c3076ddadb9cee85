namespace TempoTower.Server.Backend;

/// <summary>
/// What the server enforces on the records of one class, whatever a client sends. Section
/// "Backend:Classes:{class}".
/// </summary>
internal sealed class ClassRule
{
    /// <summary>
    /// A field that holds the creator's user name: set by the server on create (a client may send
    /// only its own), never changed afterwards, and shown only to the creator. An equal-to
    /// condition on it matches only the caller's own records.
    /// </summary>
    public string? OwnerNameField { get; set; }

    /// <summary>Further fields shown only to the record's creator.</summary>
    public List<string> OwnerOnlyFields { get; set; } = [];

    /// <summary>At most one record per user: a second create is refused with E409002.</summary>
    public bool OnePerOwner { get; set; }

    /// <summary>A field that must be a whole number from 0 to <see cref="MaxWholeNumber"/> whenever it is written.</summary>
    public string? WholeNumberField { get; set; }

    public double MaxWholeNumber { get; set; } = int.MaxValue;

    /// <summary>
    /// A field that may hold no more than the caller's best total that the replay verifier has
    /// played back itself (0 before any): a forged client can send any plausible score, but not
    /// one it never played. Empty switches the check off.
    /// </summary>
    public string? VerifiedField { get; set; }

    /// <summary>True when <paramref name="field"/> is shown only to a record's creator.</summary>
    public bool IsOwnerOnly(string field) =>
        field == OwnerNameField || OwnerOnlyFields.Contains(field, StringComparer.Ordinal);
}
