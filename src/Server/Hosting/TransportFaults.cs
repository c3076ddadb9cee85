using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace TempoTower.Server.Hosting;

/// <summary>
/// Faults of the client's transfer (a body over the limit, bad chunk framing, a body that stops
/// arriving, a hang-up mid-upload). They are the client's doing, not the server's: each is one
/// log line without a stack trace, so a flood of them cannot fill the log.
/// </summary>
internal static partial class TransportFaults
{
    public static void Log(ILogger logger, HttpContext context, BadHttpRequestException e) =>
        LogBadRequest(logger, context.Request.Method, context.Request.Path.Value, e.StatusCode, e.Message);

    /// <summary>
    /// Logs a hang-up and drops the connection: there is nobody left to answer, and Kestrel would
    /// otherwise try to drain a body that can no longer arrive (and log that as an error).
    /// </summary>
    public static void LogHangUp(ILogger logger, HttpContext context)
    {
        LogClientGone(logger, context.Request.Method, context.Request.Path.Value);
        context.Abort();
    }

    /// <summary>True for what a client's hang-up or a broken transfer throws while the body is read.</summary>
    public static bool IsHangUp(HttpContext context, Exception e) =>
        e is ConnectionResetException || (context.RequestAborted.IsCancellationRequested && e is OperationCanceledException or IOException);

    [LoggerMessage(EventId = 10, Level = LogLevel.Information, Message = "Refused {Method} {Path} with {Status}: {Reason}")]
    private static partial void LogBadRequest(ILogger logger, string method, string? path, int status, string reason);

    [LoggerMessage(EventId = 11, Level = LogLevel.Debug, Message = "The client hung up during {Method} {Path}")]
    private static partial void LogClientGone(ILogger logger, string method, string? path);
}
