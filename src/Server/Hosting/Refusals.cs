using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using TempoTower.Server.Backend;

namespace TempoTower.Server.Hosting;

/// <summary>
/// Refusals made outside a module's own handlers (rate limits, a busy server, a broken transfer),
/// in the form of the module the path belongs to: {"code", "error"} under "/backend", a short
/// plain text for the app server's paths.
/// </summary>
internal static class Refusals
{
    public static Task WriteAsync(HttpContext context, int status, string reason)
    {
        var response = context.Response;
        if (response.HasStarted)
            return Task.CompletedTask;
        response.StatusCode = status;
        ServerMetrics.CountRefusal(context, status, reason);
        if (context.Request.Path.StartsWithSegments(BackendEndpointRouteBuilderExtensions.Prefix))
        {
            string code = status switch
            {
                StatusCodes.Status429TooManyRequests => BackendError.TooManyRequests,
                StatusCodes.Status503ServiceUnavailable => BackendError.Busy,
                StatusCodes.Status413PayloadTooLarge => BackendError.BodyTooLarge,
                _ => BackendError.InvalidJson,
            };
            response.ContentType = "application/json; charset=utf-8";
            return response.WriteAsync(new JsonObject { ["code"] = code, ["error"] = reason }.ToJsonString());
        }
        response.ContentType = "text/plain; charset=utf-8";
        return response.WriteAsync(reason);
    }
}
