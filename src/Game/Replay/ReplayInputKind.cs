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

    /// <summary>
    /// A medicine's time ran out (never written for the stage's end): drops are judged again.
    /// Its moment was decided by the frames of the recording, so it is written down rather than
    /// worked out again; a playback takes it only within <see cref="StageReplayPlayer.TimeTolerance"/>
    /// of the medicine's own end.
    /// </summary>
    MedicineEnd,
}
