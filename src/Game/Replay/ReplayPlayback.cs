namespace TempoTower.Game.Replay;

/// <summary>
/// What playing a replay back gave: the result the stage reached (null when it did not reach
/// one), how far the playback went, and why it stopped short when it did.
/// </summary>
public sealed record ReplayPlayback
{
    public ReplayResult? Result { get; init; }

    /// <summary>World steps played.</summary>
    public int Steps { get; init; }

    /// <summary>Inputs the stage took, of those the replay holds.</summary>
    public int InputsPlayed { get; init; }

    /// <summary>Drops taken at a beat before their villager appeared.</summary>
    public int EarlyDrops { get; init; }

    /// <summary>Times a recorded moment (a medicine's end, the stage's time) decided where the playback's own timing would have decided otherwise.</summary>
    public int MomentsFollowed { get; init; }

    /// <summary>The stage's time the playback measured itself; NaN when it did not reach the end.</summary>
    public double OwnStageSeconds { get; init; } = double.NaN;

    /// <summary>Medicines and whistles the stage used up in the playback.</summary>
    public int MedicineUsed { get; init; }
    public int WhistleUsed { get; init; }

    /// <summary>Why the playback gave no result (too long, over its time budget, a stage the game lacks); null when it did.</summary>
    public string? Failure { get; init; }

    /// <summary>Every global event broadcast, in order.</summary>
    public IReadOnlyList<string> Events { get; init; } = [];
}
