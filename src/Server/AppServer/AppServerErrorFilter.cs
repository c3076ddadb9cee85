using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using TempoTower.Server.Hosting;
using TempoTower.Server.Storage;

namespace TempoTower.Server.AppServer;

/// <summary>
/// Answers the app server's refusals as short plain texts with their status: 400 for a request
/// that does not fit, 413 for a body over the limit, 429 and 503 with Retry-After. The game
/// treats every status of 400 or more as a failure and never reads the text.
/// </summary>
internal sealed class AppServerErrorFilter(ILogger<AppServerErrorFilter> logger) : IEndpointFilter
{
    private const string TextType = "text/plain; charset=utf-8";

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        try
        {
            return await next(context);
        }
        catch (BadRequestException e)
        {
            logger.LogInformation("Refused {Path}: {Reason}", http.Request.Path.Value, e.Message);
            if (e.RetryAfterSeconds is { } seconds)
                RetryAfter.Set(http.Response, seconds);
            ServerMetrics.CountRefusal(http, e.Status, e.Message);
            return Results.Text(e.Message, TextType, statusCode: e.Status);
        }
        catch (ServerBusyException e)
        {
            RetryAfter.Set(http.Response, e.RetryAfterSeconds);
            ServerMetrics.CountRefusal(http, StatusCodes.Status503ServiceUnavailable, e.Message);
            return Results.Text("the server is busy; try again shortly", TextType, statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        catch (BadHttpRequestException e)
        {
            TransportFaults.Log(logger, http, e);
            ServerMetrics.CountRefusal(http, e.StatusCode, "transport fault");
            return Results.Text(e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "body too large" : "the request could not be read",
                TextType, statusCode: e.StatusCode);
        }
        catch (Exception e) when (TransportFaults.IsHangUp(http, e))
        {
            TransportFaults.LogHangUp(logger, http);
            return Results.Empty;
        }
    }
}
