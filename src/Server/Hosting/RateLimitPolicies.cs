using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace TempoTower.Server.Hosting;

/// <summary>
/// The per-address request limits (ASP.NET Core's rate limiting middleware), one token bucket per
/// client address and policy. The budgets are far above what one player's game sends (a few
/// requests a minute) and far below what a script needs to hurt. They live in each server's
/// memory; the limits that several instances must share (log-in failures, record quotas, clear
/// timing) are kept in the database.
/// </summary>
internal static class RateLimitPolicies
{
    /// <summary>Sign-up and log-in: each costs a deliberate, expensive hash.</summary>
    public const string Accounts = "accounts";

    /// <summary>Reads: the saved data, records, finds and counts.</summary>
    public const string Reads = "reads";

    /// <summary>Writes: purchases, clears, records.</summary>
    public const string Writes = "writes";

    /// <summary>New players handed out by "/getinfo".</summary>
    public const string NewPlayers = "new-players";

    public static IServiceCollection AddServerRateLimits(this IServiceCollection services)
    {
        services.AddOptions<RateLimitOptions>().BindConfiguration(RateLimitOptions.Section);
        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<RateLimitOptions>>((limiter, configured) =>
        {
            var limits = configured.Value;
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (context, _) => Reject(context.HttpContext, context.Lease);
            Add(limiter, Accounts, limits.Accounts, limits.Enabled);
            Add(limiter, Reads, limits.Reads, limits.Enabled);
            Add(limiter, Writes, limits.Writes, limits.Enabled);
            Add(limiter, NewPlayers, limits.NewPlayers, limits.Enabled);
        });
        return services;
    }

    /// <summary>
    /// A token bucket per address, for a limit taken in the
    /// middle of a request (a new player is known only once the body is read).
    /// </summary>
    public static PartitionedRateLimiter<string> CreateLimiter(TokenBucket bucket, bool enabled) =>
        PartitionedRateLimiter.Create<string, string>(address => enabled
            ? RateLimitPartition.GetTokenBucketLimiter(address, _ => bucket.ToOptions())
            : RateLimitPartition.GetNoLimiter(address));

    private static void Add(RateLimiterOptions limiter, string policy, TokenBucket bucket, bool enabled) =>
        limiter.AddPolicy(policy, context => enabled
            ? RateLimitPartition.GetTokenBucketLimiter(ClientAddress.Of(context), _ => bucket.ToOptions())
            : RateLimitPartition.GetNoLimiter(ClientAddress.Of(context)));

    private static ValueTask Reject(HttpContext context, RateLimitLease lease)
    {
        RetryAfter.Set(context.Response, lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait.TotalSeconds : 1);
        return new ValueTask(Refusals.WriteAsync(context, StatusCodes.Status429TooManyRequests, "too many requests from this address; wait a moment"));
    }
}
