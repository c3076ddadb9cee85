namespace TempoTower.Game.Stage;

/// <summary>
/// Resource paths of the effects that answer the player's actions (tools/AssetForge makes them
/// from this same list, so a renamed effect cannot go missing in one place only).
/// </summary>
public static class ActionSounds
{
    public const string Tap = "music/effect/Button Tap";
    public const string Back = "music/effect/Button Back";
    public const string Drop = "music/effect/Drop";
    public const string Great = "music/effect/Great";
    public const string Good = "music/effect/Good";
    public const string CountTick = "music/effect/Count Tick";
    public const string CountGo = "music/effect/Count Go";
    public const string TempoUp = "music/effect/Tempo Up";
    public const string Combo = "music/effect/Combo";
    public const string NewBest = "music/effect/New Best";
    public const string Treasure = "music/effect/Treasure Found";
}
