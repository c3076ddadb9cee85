namespace TempoTower.Server.Backend;

/// <summary>
/// A refusal that reaches the client as {"code", "error"}. Only these messages are shown to
/// clients; anything else thrown inside a handler becomes a bare E500001.
/// </summary>
public sealed class BackendException(string code, string message) : Exception(message)
{
    public string Code { get; } = code;

    public int Status => BackendError.StatusOf(Code);
}
