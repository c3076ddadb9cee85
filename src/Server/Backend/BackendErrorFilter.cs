using TempoTower.Server.Hosting;
using TempoTower.Server.Storage;

namespace TempoTower.Server.Backend;

/// <summary>
/// Turns refusals into {"code", "error"} answers and anything unexpected into a bare E500001, so
/// no stack trace or SQL text ever reaches a client.
/// </summary>
internal sealed class BackendErrorFilter(ILogger<BackendErrorFilter> logger) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        HttpContext http = context.HttpContext;
        try
        {
            return await next(context);
        }
        catch (BackendException e)
        {
            if (e.RetryAfterSeconds is { } seconds)
            {
                RetryAfter.Set(http.Response, seconds);
            }
            ServerMetrics.CountRefusal(http, e.Status, e.Code);
            return BackendJson.Error(e.Code, e.Message);
        }
        catch (ServerBusyException e)
        {
            RetryAfter.Set(http.Response, e.RetryAfterSeconds);
            ServerMetrics.CountRefusal(http, StatusCodes.Status503ServiceUnavailable, e.Message);
            return BackendJson.Error(BackendError.Busy, "the server is busy; try again shortly");
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel's own refusals while the body is read: too large, too slow, bad chunking.
            // The client's fault, so one line without a trace.
            TransportFaults.Log(logger, http, e);
            ServerMetrics.CountRefusal(http, e.StatusCode, "transport fault");
            return e.StatusCode switch
            {
                StatusCodes.Status413PayloadTooLarge => BackendJson.Error(BackendError.BodyTooLarge, "request body is too large"),
                StatusCodes.Status408RequestTimeout => Results.StatusCode(StatusCodes.Status408RequestTimeout),
                _ => BackendJson.Error(BackendError.InvalidJson, "request body could not be read"),
            };
        }
        catch (Exception e) when (TransportFaults.IsHangUp(http, e))
        {
            // The client hung up: nobody is left to answer.
            TransportFaults.LogHangUp(logger, http);
            return Results.Empty;
        }
        catch (Exception e)
        {
            logger.LogError(e, "Backend request {Method} {Path} failed", http.Request.Method, http.Request.Path);
            return BackendJson.Error(BackendError.Internal, "internal error");
        }
    }
}
