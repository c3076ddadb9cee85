/*
 * Ties each refusal code to an HTTP status through the code's own text: the three digits after "E"
 * are the status, except for BodyTooLarge. BackendException carries a code and BackendErrorFilter
 * catches it; BackendJson.Error then writes the code into the body and asks StatusOf for the
 * response status. A new code under a listed prefix needs no new arm, while an unlisted prefix
 * falls through to 500.
 */
namespace TempoTower.Server.Backend;

/// <summary>
/// The error codes the backend answers with, each with its HTTP status. Clients branch on the code
/// ("E401002" starts a sign-up), so codes never change meaning once shipped.
/// </summary>
internal static class BackendError
{
    /// <summary>
    /// Also covers a body that parses but is not an object, and transport faults other than 413 and
    /// 408.
    /// </summary>
    public const string InvalidJson = "E400001";
    public const string InvalidName = "E400002";
    public const string InvalidValue = "E400003";
    public const string InvalidOperator = "E400004";
    public const string InvalidParameter = "E400005";
    public const string ReadOnlyField = "E400006";
    /// <summary>
    /// Answered with 413 despite its E400 prefix, so StatusOf must match it before the prefix arms.
    /// </summary>
    public const string BodyTooLarge = "E400007";
    public const string NoSession = "E401001";
    public const string WrongCredentials = "E401002";
    public const string Forbidden = "E403001";
    public const string TooManyRecords = "E403002";
    public const string NotFound = "E404001";
    public const string NoEndpoint = "E404002";
    public const string UserNameTaken = "E409001";
    public const string OneRecordPerUser = "E409002";
    public const string NotJson = "E415001";
    public const string TooManyAttempts = "E429001";
    public const string TooManyRequests = "E429002";
    /// <summary>
    /// Has no arm of its own; StatusOf reaches 500 through the default.
    /// </summary>
    public const string Internal = "E500001";
    public const string Busy = "E503001";

    /// <summary>The HTTP status that goes with a code.</summary>
    public static int StatusOf(string code) => code switch
    {
        BodyTooLarge => StatusCodes.Status413PayloadTooLarge,
        _ when code.StartsWith("E400", StringComparison.Ordinal) => StatusCodes.Status400BadRequest,
        _ when code.StartsWith("E401", StringComparison.Ordinal) => StatusCodes.Status401Unauthorized,
        _ when code.StartsWith("E403", StringComparison.Ordinal) => StatusCodes.Status403Forbidden,
        _ when code.StartsWith("E404", StringComparison.Ordinal) => StatusCodes.Status404NotFound,
        _ when code.StartsWith("E409", StringComparison.Ordinal) => StatusCodes.Status409Conflict,
        _ when code.StartsWith("E415", StringComparison.Ordinal) => StatusCodes.Status415UnsupportedMediaType,
        _ when code.StartsWith("E429", StringComparison.Ordinal) => StatusCodes.Status429TooManyRequests,
        _ when code.StartsWith("E503", StringComparison.Ordinal) => StatusCodes.Status503ServiceUnavailable,
        _ => StatusCodes.Status500InternalServerError,
    };
}
