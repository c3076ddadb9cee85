namespace TempoTower.Server.Backend;

/// <summary>
/// Settings of the player backend, bound from the "Backend" configuration section. The defaults
/// suit a live server; tests shrink the password work factor and the attempt window so they run fast.
/// </summary>
public sealed class BackendOptions
{
    public const string SectionName = "Backend";

    /// <summary>PBKDF2-SHA256 iterations for new password hashes. Stored hashes keep their own count.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>Log-in attempts allowed per user name within one window; further attempts get E429001.</summary>
    public int LoginAttemptLimit { get; set; } = 10;

    /// <summary>Length of the log-in attempt window in seconds.</summary>
    public double LoginAttemptWindowSeconds { get; set; } = 900;

    /// <summary>How long a session token stays valid after log-in or sign-up, in days.</summary>
    public double SessionLifetimeDays { get; set; } = 90;

    /// <summary>Largest request body the backend reads, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Largest "limit" a find may ask for; also the cap on "skip".</summary>
    public int MaxQueryLimit { get; set; } = 1000;

    /// <summary>"limit" of a find that names none.</summary>
    public int DefaultQueryLimit { get; set; } = 100;

    /// <summary>
    /// Data classes that clients may use. Empty means any class whose name fits the name pattern;
    /// a deployment can pin the list down (for this game: "Ranking").
    /// </summary>
    public List<string> AllowedClasses { get; set; } = [];
}
