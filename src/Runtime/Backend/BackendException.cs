namespace TempoTower.Runtime.Backend;

/// <summary>
/// A refusal or failure of a backend operation. <see cref="Code"/> is what callers branch on: the
/// backend's own code ("E401002" for a wrong user name or password) or one of the client's codes in
/// <see cref="BackendErrorCodes"/> when no usable answer came. The message is for the log; it never
/// holds a request body, so passwords and session tokens cannot end up there.
/// </summary>
public sealed class BackendException : Exception
{
    public BackendException(string code, string message) : base(message)
    {
        Code = code;
    }

    public BackendException(string code, string message, Exception inner) : base(message, inner)
    {
        Code = code;
    }

    public string Code { get; }

    public override string ToString() => $"{Code}: {Message}";
}
