namespace TempoTower.Server.Backend;

/// <summary>
/// Settings of the player backend, bound from the "Backend" configuration section. The defaults
/// suit a live server; tests shrink the password work factor and the delays so they run fast.
/// </summary>
internal sealed class BackendOptions
{
    public const string SectionName = "Backend";

    /// <summary>The entry of <see cref="AllowedClasses"/> that lets clients use any class name.</summary>
    public const string AnyClass = "*";

    /// <summary>The game's one data class.</summary>
    public const string RankingClass = "Ranking";

    /// <summary>PBKDF2-SHA256 iterations for new password hashes. Stored hashes keep their own count.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>
    /// Hashes that may wait for a free core. Past this, sign-ups and log-ins are answered at once
    /// with E503001 and Retry-After, so a flood cannot queue a real player behind seconds of work.
    /// </summary>
    public int PasswordQueueLimit { get; set; } = 64;

    /// <summary>Wrong passwords for one user name from one client address before each further try must wait.</summary>
    public int LoginAttemptLimit { get; set; } = 5;

    /// <summary>The first wait after <see cref="LoginAttemptLimit"/> failures; every further failure doubles it.</summary>
    public double LoginDelaySeconds { get; set; } = 1;

    /// <summary>The longest wait a run of failures can build up.</summary>
    public double LoginMaxDelaySeconds { get; set; } = 300;

    /// <summary>Seconds without a failure after which a user name and address start afresh.</summary>
    public double LoginAttemptWindowSeconds { get; set; } = 900;

    /// <summary>How long a session token stays valid after log-in or sign-up, in days.</summary>
    public double SessionLifetimeDays { get; set; } = 90;

    /// <summary>Largest request body the backend reads, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Largest "limit" a find may ask for.</summary>
    public int MaxQueryLimit { get; set; } = 1000;

    /// <summary>"limit" of a find that names none.</summary>
    public int DefaultQueryLimit { get; set; } = 100;

    /// <summary>
    /// Largest "skip". A deep offset makes the database walk and drop every row before it; pages
    /// further on are asked for by key instead (see API.md).
    /// </summary>
    public int MaxQuerySkip { get; set; } = 1000;

    /// <summary>Conditions one "where" may hold.</summary>
    public int MaxQueryConditions { get; set; } = 4;

    /// <summary>Longest a find or count may run in the database before it is stopped (E503001).</summary>
    public double QueryTimeoutSeconds { get; set; } = 2;

    /// <summary>Records one user may own, over all classes.</summary>
    public int MaxRecordsPerUser { get; set; } = 100;

    /// <summary>
    /// Data classes that clients may use; a configured list replaces this one. The single entry
    /// <see cref="AnyClass"/> allows any class whose name fits the name rule.
    /// </summary>
    public List<string> AllowedClasses { get; set; } = [RankingClass];

    /// <summary>Server rules of particular classes, by class name.</summary>
    public Dictionary<string, ClassRule> Classes { get; set; } = new(StringComparer.Ordinal)
    {
        [RankingClass] = new ClassRule
        {
            OwnerNameField = "username",
            OnePerOwner = true,
            WholeNumberField = "score",
            // The most one stage can pay: the result board's total is (treasures x 5000, the same
            // again as the fastest time bonus, stamina power x 1000 with no miss) x 1.3 with the
            // cat. The largest stage settings (Tutorial: 1 treasure, power 20 -> 39,000; Stage5:
            // 3 treasures, power 6 -> 46,800) stay under 50,000; a doubled video bonus only
            // touches the judgement score, which the total replaces. 100,000 leaves room for
            // tuning without letting a forged record top the board by orders of magnitude.
            MaxWholeNumber = 100_000,
            VerifiedField = "score",
        },
    };

    public bool AllowsAnyClass => AllowedClasses.Contains(AnyClass, StringComparer.Ordinal);

    /// <summary>The rule of a class, or null for a class with none.</summary>
    public ClassRule? RuleOf(string className) => Classes.GetValueOrDefault(className);
}
