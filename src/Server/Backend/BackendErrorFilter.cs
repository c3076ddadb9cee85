namespace TempoTower.Server.Backend;

/// <summary>
/// Turns refusals into {"code", "error"} answers and anything unexpected into a bare E500001, so
/// no stack trace or SQL text ever reaches a client.
/// </summary>
public sealed class BackendErrorFilter(ILogger<BackendErrorFilter> logger) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        try
        {
            return await next(context);
        }
        catch (BackendException e)
        {
            return BackendJson.Error(e.Code, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel's own refusals while the body is read: too large, cut short, bad chunking.
            return e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? BackendJson.Error(BackendError.BodyTooLarge, "request body is too large")
                : BackendJson.Error(BackendError.InvalidJson, "request body could not be read");
        }
        catch (OperationCanceledException) when (context.HttpContext.RequestAborted.IsCancellationRequested)
        {
            return Results.Empty;
        }
        catch (Exception e)
        {
            logger.LogError(e, "Backend request {Method} {Path} failed", context.HttpContext.Request.Method,
                context.HttpContext.Request.Path);
            return BackendJson.Error(BackendError.Internal, "internal error");
        }
    }
}
