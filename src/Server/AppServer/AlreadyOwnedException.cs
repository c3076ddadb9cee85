namespace TempoTower.Server.AppServer;

/// <summary>Thrown inside a purchase transaction to roll back the gold already taken.</summary>
internal sealed class AlreadyOwnedException : Exception
{
    public AlreadyOwnedException()
        : base("The player already owns this.")
    {
    }
}
