namespace TempoTower.Game;

/// <summary>
/// What the host was asked for at start that the scenes act on. The host hands these over typed,
/// apart from the configuration, so no stray setting or environment variable can turn them on.
/// </summary>
public sealed record GameLaunchOptions
{
    /// <summary>A player at the keys: nothing asked for.</summary>
    public static readonly GameLaunchOptions None = new();

    /// <summary>The computer plays every stage in this mode (<c>perfect</c>, <c>good</c>, <c>miss</c>, <c>random:SEED</c>, <c>blind:SEED</c>); null for a player.</summary>
    public string? Autoplay { get; init; }

    /// <summary>Every stage started plays this replay instead of taking a player's input; null for none.</summary>
    public Replay.StageReplay? Replay { get; init; }

    /// <summary>The game ends by itself once a replay's result has been shown (a replay played headless).</summary>
    public bool QuitAfterReplay { get; init; }
}
