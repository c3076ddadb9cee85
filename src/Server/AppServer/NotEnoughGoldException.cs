namespace TempoTower.Server.AppServer;

/// <summary>Thrown inside a purchase transaction to roll back the holding already added.</summary>
internal sealed class NotEnoughGoldException : Exception
{
    public NotEnoughGoldException()
        : base("The player's gold does not cover the price.")
    {
    }
}
