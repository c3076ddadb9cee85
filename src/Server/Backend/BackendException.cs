namespace TempoTower.Server.Backend;

/// <summary>
/// A refusal that reaches the client as {"code", "error"}. Only these messages are shown to
/// clients; anything else thrown inside a handler becomes a bare E500001.
/// </summary>
internal sealed class BackendException(string code, string message, int? retryAfterSeconds = null) : Exception(message)
{
    public string Code { get; } = code;

    public int Status => BackendError.StatusOf(Code);

    /// <summary>Seconds for a Retry-After header, when waiting helps.</summary>
    public int? RetryAfterSeconds { get; } = retryAfterSeconds;
}
