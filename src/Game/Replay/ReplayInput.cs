namespace TempoTower.Game.Replay;

/// <summary>
/// One input of a stage, at the beat-clock time it was taken: <paramref name="Beats"/> is the
/// beat count (fractional) at that moment, which alone decides where a dropped villager was on
/// its swing; <paramref name="Seconds"/> is the music time, kept for players and tools that read
/// replays as a timeline; <paramref name="Reached"/> is how many dropped villagers had reached the
/// tower top by then, so an item is played back on the same side of each judgement as it was
/// used (a medicine taken just before a landing protects it; just after, it does not).
/// </summary>
public readonly record struct ReplayInput(ReplayInputKind Kind, double Beats, double Seconds, int Reached = 0);
