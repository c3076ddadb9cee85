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

/// <summary>
/// Names of the objects a stage's effects play from. A name first given in play would file a new
/// entry in the scene's object index at that moment; these are filed when the stage starts.
/// </summary>
public static class EffectObjects
{
    public const string Drop = "drop sound";
    public const string Miss = "miss sound";
    public const string Call = "hoi sound";
    public const string Great = "great sound";
    public const string Good = "good sound";
    public const string Combo = "combo sound";
    public const string Tempo = "tempo sound";
    public const string Count = "count sound";
    public const string BirdStep = "step sound";

    /// <summary>Every effect object a stage plays from in play.</summary>
    public static IReadOnlyList<string> InPlay { get; } = [Drop, Miss, Call, Great, Good, Combo, Tempo, Count, BirdStep];

    // The result board's: the clear's fanfare, a new best's call, a treasure's sparkle.
    public const string Fanfare = "celarsound";
    public const string NewBest = "new best sound";
    public const string Treasure = "treasure sound";

    /// <summary>Every effect object a stage plays from, in play and on its result board.</summary>
    public static IReadOnlyList<string> InStage { get; } = [.. InPlay, Fanfare, NewBest, Treasure];
}
