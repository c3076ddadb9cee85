namespace TempoTower.Verifier;

/// <summary>The verifier's settings ("Verifier" section; the database is "ConnectionStrings:Default", as the server's).</summary>
public sealed class VerifierOptions
{
    public const string Section = "Verifier";

    /// <summary>The shared database: empty for the SQLite file in <see cref="DataDirectory"/>, as the server opens it.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>Folder of the SQLite file when no connection string is given.</summary>
    public string DataDirectory { get; set; } = ".";

    /// <summary>Replays played back at once: one worker thread each.</summary>
    public int Workers { get; set; } = System.Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Real seconds one playback may take before its replay is refused.</summary>
    public double BudgetSeconds { get; set; } = 5;

    /// <summary>Milliseconds an idle worker waits before it looks for a job again.</summary>
    public int PollMilliseconds { get; set; } = 20;

    /// <summary>Seconds after which a job taken by a worker that never finished it (a crash) is taken again.</summary>
    public double StaleSeconds { get; set; } = 60;

    /// <summary>
    /// Minutes before its upload in which the items a replay uses must have been spent: a stage
    /// is minutes long, so older spends belong to other stages.
    /// </summary>
    public double ItemSpendMinutes { get; set; } = 60;

    public void Validate()
    {
        if (Workers is < 1 or > 256) throw new ArgumentException("Verifier:Workers must be 1 to 256");
        if (!(BudgetSeconds > 0) || BudgetSeconds > 600) throw new ArgumentException("Verifier:BudgetSeconds must be above 0 and at most 600");
        if (PollMilliseconds is < 1 or > 60_000) throw new ArgumentException("Verifier:PollMilliseconds must be 1 to 60000");
        if (!(ItemSpendMinutes > 0) || ItemSpendMinutes > 24 * 60) throw new ArgumentException("Verifier:ItemSpendMinutes must be above 0 and at most 1440");
        if (!(StaleSeconds > BudgetSeconds)) throw new ArgumentException("Verifier:StaleSeconds must be above Verifier:BudgetSeconds");
    }
}
