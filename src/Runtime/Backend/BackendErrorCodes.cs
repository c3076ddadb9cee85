namespace TempoTower.Runtime.Backend;

/// <summary>
/// Error codes a caller may meet. The "E4.."/"E5.." ones come from the backend as they stand; the
/// "E0....." ones are the client's own, for the cases where the backend gave no usable answer.
/// </summary>
public static class BackendErrorCodes
{
    /// <summary>No answer: the address could not be reached, the connection broke or the request timed out.</summary>
    public const string NetworkFailure = "E000001";

    /// <summary>An answer came but could not be read (not JSON, or not the expected shape).</summary>
    public const string InvalidReply = "E000002";

    /// <summary>Add refused because the local copy of the record already holds the field.</summary>
    public const string FieldExists = "E000003";

    /// <summary>No backend address is configured.</summary>
    public const string NotConfigured = "E000004";

    /// <summary>The operation needs a logged-in user and there is none (also the backend's own code for this).</summary>
    public const string NoSession = "E401001";

    /// <summary>User name or password wrong, also for an unknown user name.</summary>
    public const string WrongCredentials = "E401002";

    /// <summary>The user name is taken.</summary>
    public const string UserNameTaken = "E409001";

    /// <summary>Too many log-in attempts for this user name; the backend lets the next ones in after a while.</summary>
    public const string TooManyAttempts = "E429001";
}
