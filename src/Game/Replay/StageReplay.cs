namespace TempoTower.Game.Replay;

/// <summary>
/// One stage as it was played: enough to play it again exactly (the stage, what it started
/// from, every input at its beat-clock time) and to check the claim it makes (the result).
/// <see cref="ReplayFile"/> reads and writes it; its layout is described there.
/// </summary>
public sealed record StageReplay
{
    /// <summary>
    /// The layout written today. Version 2 adds the moments the frames decide (each medicine's
    /// end, the stage's exact time), so a replay plays back exactly what was played live; a
    /// version 1 file is still read, and played by the rules' own timing as it was then.
    /// </summary>
    public const int CurrentVersion = 2;

    /// <summary>The oldest layout still read.</summary>
    public const int OldestVersion = 1;

    /// <summary>The layout version this replay was written in.</summary>
    public int Version { get; init; } = CurrentVersion;

    /// <summary>Whether the replay carries the frame-decided moments (each medicine's end, the stage's time) to be played back exactly.</summary>
    public bool CarriesMoments => Version >= 2;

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
