using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Options;

namespace TempoTower.Server.Hosting;

/// <summary>Lets only loopback and the configured metrics readers see "/metrics"; everyone else gets a plain 404.</summary>
internal sealed class MetricsGuardMiddleware(RequestDelegate next, IOptions<ServerOptions> options)
{
    public const string Path = "/metrics";

    private readonly HashSet<IPAddress> _readers = options.Value.MetricsReaders.Select(IPAddress.Parse).ToHashSet();

    public Task InvokeAsync(HttpContext context)
    {
        if (!context.Request.Path.StartsWithSegments(Path))
            return next(context);
        // The connection's own peer: a forwarded address must not open the door.
        var peer = context.Connection.RemoteIpAddress;
        if (peer is not null && (IPAddress.IsLoopback(peer) || _readers.Contains(peer.IsIPv4MappedToIPv6 ? peer.MapToIPv4() : peer)))
            return next(context);
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }
}
