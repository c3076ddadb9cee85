namespace TempoTower.Server.AppServer;

/// <summary>A request the app server refuses with status 400; the message is the short reason sent back.</summary>
internal sealed class BadRequestException : Exception
{
    public BadRequestException(string reason)
        : base(reason)
    {
    }
}
