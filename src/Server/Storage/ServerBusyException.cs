namespace TempoTower.Server.Storage;

/// <summary>
/// A request the server cannot serve in time (its write queue is full, a query ran too long, the
/// database is gone): answered with 503 and Retry-After rather than a long stall.
/// </summary>
internal sealed class ServerBusyException : Exception
{
    public ServerBusyException(string reason, int retryAfterSeconds = 1, Exception? inner = null)
        : base(reason, inner)
    {
        RetryAfterSeconds = retryAfterSeconds;
    }

    /// <summary>What the Retry-After header says.</summary>
    public int RetryAfterSeconds { get; }
}
