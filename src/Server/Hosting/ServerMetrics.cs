using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Http;

namespace TempoTower.Server.Hosting;

/// <summary>
/// The server's own counters beside ASP.NET Core's request counts and durations (meter
/// "Microsoft.AspNetCore.Hosting", per route and status): every refusal, by path, status and
/// reason, so an attack shows as a rising line of its kind.
/// </summary>
internal static class ServerMetrics
{
    public const string MeterName = "TempoTower.Server";

    private static readonly Meter Meter = new(MeterName);

    private static readonly Counter<long> Refused = Meter.CreateCounter<long>(
        "tempotower.refusals", unit: "{request}", description: "Requests refused, by path, status and reason");

    public static void CountRefusal(HttpContext context, int status, string reason) =>
        Refused.Add(1,
            new KeyValuePair<string, object?>("path", RouteOf(context)),
            new KeyValuePair<string, object?>("status", status),
            new KeyValuePair<string, object?>("reason", reason));

    // The route pattern, never the raw path: ids in a path would make a series per record.
    private static string RouteOf(HttpContext context) =>
        (context.GetEndpoint() as Microsoft.AspNetCore.Routing.RouteEndpoint)?.RoutePattern.RawText ?? "unmatched";
}
