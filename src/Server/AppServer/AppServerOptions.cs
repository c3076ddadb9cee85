namespace TempoTower.Server.AppServer;

/// <summary>
/// Settings of the app server, section "AppServer". The key and IV must be the same pair the game
/// enciphers with; they are never logged.
/// </summary>
internal sealed class AppServerOptions
{
    /// <summary>Configuration section name.</summary>
    public const string Section = "AppServer";

    /// <summary>The payload cipher key: exactly 32 printable ASCII characters.</summary>
    public string CipherKey { get; set; } = "";

    /// <summary>The payload cipher IV: exactly 32 printable ASCII characters.</summary>
    public string CipherIV { get; set; } = "";

    /// <summary>
    /// Shortest time between two counted clears of one player, over all stages. No stage can be
    /// played faster: the quickest clear (Stage1 without a miss) stacks its 15 villagers at the
    /// opening 112 beats a minute and takes about 10 seconds, and the result board comes after.
    /// 0 switches the check off (the game's in-process server, which serves only the player at
    /// that keyboard, and whose autoplay runs faster than the clock).
    /// </summary>
    public double MinSecondsBetweenClears { get; set; } = 8;

    /// <summary>
    /// The most each stage's result board can total, by stage name: treasures x 5000, the same
    /// again as the fastest time bonus, the stage's stamina power x 1000 with no miss, all times
    /// 1.3 with the cat (from the stage settings: clear_otakara_num and power). A clear above it
    /// is refused. A stage missing here may score up to <see cref="DefaultMaxClearScore"/>.
    /// </summary>
    public Dictionary<string, int> MaxClearScores { get; set; } = new(StringComparer.Ordinal)
    {
        ["Tutorial"] = 39_000,
        ["Stage1"] = 26_000,
        ["Stage2"] = 26_000,
        ["Stage3"] = 36_400,
        ["Stage4"] = 35_100,
        ["Stage5"] = 46_800,
        ["Stage1_Free"] = 26_000,
        ["Stage2_Free"] = 24_700,
        ["Stage3_Free"] = 36_400,
        ["Stage4_Free"] = 35_100,
        ["Stage5_Free"] = 46_800,
    };

    /// <summary>The cap of a stage that <see cref="MaxClearScores"/> does not name.</summary>
    public int DefaultMaxClearScore { get; set; } = 50_000;

    public int MaxClearScoreOf(string stage) => MaxClearScores.GetValueOrDefault(stage, DefaultMaxClearScore);

    /// <summary>
    /// Throws a clear configuration error when a setting is unusable. The message names the
    /// setting and what is wrong, never its value.
    /// </summary>
    public void Validate()
    {
        Check(CipherKey, "AppServer:CipherKey");
        Check(CipherIV, "AppServer:CipherIV");
        if (MinSecondsBetweenClears < 0 || !double.IsFinite(MinSecondsBetweenClears))
            throw new InvalidOperationException("The setting AppServer:MinSecondsBetweenClears must be 0 or more.");
    }

    private static void Check(string? value, string name)
    {
        if (string.IsNullOrEmpty(value))
            throw new InvalidOperationException($"The setting {name} is missing.");
        if (value.Length != 32 || value.Any(c => c < 0x20 || c > 0x7e))
            throw new InvalidOperationException($"The setting {name} must be exactly 32 printable ASCII characters.");
    }
}
