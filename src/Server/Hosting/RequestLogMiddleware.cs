using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using TempoTower.Server.Storage;

namespace TempoTower.Server.Hosting;

/// <summary>
/// Logs one line per request (method, path, status, duration) and turns an unhandled failure into
/// a plain 500 so no stack trace reaches a client. Faults of the client's transfer become the
/// 400, 408 or 413 HTTP gives them, and a server too busy to answer in time says 503 with
/// Retry-After. Bodies, query strings and headers are never
/// logged: request bodies carry enciphered player data, and settings such as the cipher key never
/// pass through here at all.
/// </summary>
internal sealed partial class RequestLogMiddleware
{
    private readonly RequestDelegate _next;
    private readonly ILogger<RequestLogMiddleware> _logger;

    public RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> logger)
    {
        _next = next;
        _logger = logger;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await _next(context);
        }
        catch (BadHttpRequestException e)
        {
            TransportFaults.Log(_logger, context, e);
            await Refusals.WriteAsync(context, e.StatusCode, e.StatusCode switch
            {
                StatusCodes.Status413PayloadTooLarge => "body too large",
                StatusCodes.Status408RequestTimeout => "the body came too slowly",
                _ => "the request could not be read",
            });
        }
        catch (ServerBusyException e)
        {
            RetryAfter.Set(context.Response, e.RetryAfterSeconds);
            await Refusals.WriteAsync(context, StatusCodes.Status503ServiceUnavailable, "the server is busy; try again shortly");
        }
        catch (Exception e) when (TransportFaults.IsHangUp(context, e))
        {
            TransportFaults.LogHangUp(_logger, context);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            LogFailure(_logger, e, context.Request.Method, context.Request.Path.Value);
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync("server error");
            }
        }
        finally
        {
            if (_logger.IsEnabled(LogLevel.Information))
                LogRequest(_logger, context.Request.Method, context.Request.Path.Value, context.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} {Status} {Milliseconds:0.0} ms")]
    private static partial void LogRequest(ILogger logger, string method, string? path, int status, double milliseconds);

    [LoggerMessage(EventId = 2, Level = LogLevel.Error, Message = "Request {Method} {Path} failed")]
    private static partial void LogFailure(ILogger logger, Exception exception, string method, string? path);
}
