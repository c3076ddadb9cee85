namespace TempoTower.Game.Replay;

/// <summary>
/// What the stage started from, beyond its name: the items the player held (they limit what
/// can be used), the lucky cat and the video bonus (they multiply the score), the villagers the
/// player chose to stack and the seed of the villagers' order.
/// </summary>
public sealed record ReplayStart
{
    public int Medicine { get; init; }
    public int Whistle { get; init; }
    public bool Cat { get; init; }
    public bool Bonus { get; init; }
    public IReadOnlyList<int> Characters { get; init; } = [];
    public int VillagerSeed { get; init; }
}
