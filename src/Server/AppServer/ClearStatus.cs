namespace TempoTower.Server.AppServer;

/// <summary>How an uploaded clear ended.</summary>
internal enum ClearStatus
{
    /// <summary>Scored, paid and a treasure awarded.</summary>
    Counted,

    /// <summary>No player has this uid.</summary>
    UnknownPlayer,

    /// <summary>Sooner after the player's last clear than any stage can be played; nothing changed.</summary>
    TooSoon,
}
