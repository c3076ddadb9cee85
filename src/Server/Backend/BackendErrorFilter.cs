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
