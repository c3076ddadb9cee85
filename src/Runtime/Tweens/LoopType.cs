namespace TempoTower.Runtime;

/// <summary>What a tween does when it reaches its end. The numbers are stored in the machines' data.</summary>
public enum LoopType
{
    /// <summary>Stops at the end.</summary>
    None = 0,
    /// <summary>Jumps back to the start and runs again.</summary>
    Loop = 1,
    /// <summary>Runs back to the start, then forward again, for ever.</summary>
    PingPong = 2,
}
