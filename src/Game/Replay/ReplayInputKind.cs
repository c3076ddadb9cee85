namespace TempoTower.Game.Replay;

/// <summary>What the player did at one moment of a stage.</summary>
public enum ReplayInputKind
{
    /// <summary>The swinging villager was let go.</summary>
    Drop,

    /// <summary>A medicine was taken: drops go unjudged for a while.</summary>
    Medicine,

    /// <summary>A whistle was blown: the tempo calms a step.</summary>
    Whistle,

    /// <summary>The stage was paused; the beat stood still until the resume.</summary>
    Pause,

    /// <summary>The paused stage went on.</summary>
    Resume,
}
