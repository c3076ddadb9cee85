namespace TempoTower.Server.Replays;

/// <summary>Settings of the replay upload ("Replays" section).</summary>
internal sealed class ReplayOptions
{
    public const string Section = "Replays";

    /// <summary>Seconds an upload waits for its verdict before it answers "still being checked".</summary>
    public double VerdictWaitSeconds { get; set; } = 3;

    /// <summary>Replays of one player waiting to be checked at once; more are refused until those are done.</summary>
    public int MaxPendingPerPlayer { get; set; } = 3;
}
