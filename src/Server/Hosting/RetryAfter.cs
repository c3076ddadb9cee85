using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace TempoTower.Server.Hosting;

/// <summary>The Retry-After header of a 429 or 503, in whole seconds.</summary>
internal static class RetryAfter
{
    public static void Set(HttpResponse response, double seconds)
    {
        if (!response.HasStarted)
            response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);
    }
}
