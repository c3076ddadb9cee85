namespace TempoTower.Game.Replay;

/// <summary>
/// One stage as it was played: enough to play it again exactly (the stage, what it started
/// from, every input at its beat-clock time) and to check the claim it makes (the result).
/// <see cref="ReplayFile"/> reads and writes it; its layout is described there.
/// </summary>
public sealed record StageReplay
{
    /// <summary>The layout written today; a file of any other layout version is refused.</summary>
    public const int CurrentVersion = 1;

    /// <summary>The game version that recorded it.</summary>
    public string GameVersion { get; init; } = "";

    /// <summary>The digest of the rules it was played under (<see cref="RulesDigest"/>).</summary>
    public string SettingsDigest { get; init; } = "";

    public string Stage { get; init; } = "";

    /// <summary>When the stage ended, UTC.</summary>
    public DateTimeOffset Recorded { get; init; }

    /// <summary>The autoplay mode that played it ("random:7", "perfect"); null for a player.</summary>
    public string? Autoplay { get; init; }

    public ReplayStart Start { get; init; } = new();
    public IReadOnlyList<ReplayInput> Inputs { get; init; } = [];
    public ReplayResult Result { get; init; } = new();
}
