namespace TempoTower.Server.AppServer;

/// <summary>How a purchase ended; only <see cref="Bought"/> is answered with "1".</summary>
internal enum PurchaseOutcome
{
    /// <summary>Gold taken and holding added.</summary>
    Bought,

    /// <summary>The id is not in the shop.</summary>
    UnknownProduct,

    /// <summary>No player has this uid.</summary>
    UnknownPlayer,

    /// <summary>The player's gold does not cover the price.</summary>
    NotEnoughGold,

    /// <summary>A villager or the cat the player already has.</summary>
    AlreadyOwned,

    /// <summary>The player holds as many of this item as a count can say.</summary>
    HoldingFull,
}
