namespace TempoTower.Game.Replay;

/// <summary>A replay that cannot be read: its text says why, in words a player can act on.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
