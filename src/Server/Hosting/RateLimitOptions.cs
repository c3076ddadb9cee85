using System.Threading.RateLimiting;

namespace TempoTower.Server.Hosting;

/// <summary>Per-address request budgets, section "RateLimits" (see README, "Limits").</summary>
internal sealed class RateLimitOptions
{
    public const string Section = "RateLimits";

    /// <summary>False switches every per-address budget off (a server behind its own limiter).</summary>
    public bool Enabled { get; set; } = true;

    public TokenBucket Accounts { get; set; } = new() { Burst = 20, PerPeriod = 10, PeriodSeconds = 60 };

    public TokenBucket Reads { get; set; } = new() { Burst = 200, PerPeriod = 50, PeriodSeconds = 1 };

    public TokenBucket Writes { get; set; } = new() { Burst = 60, PerPeriod = 10, PeriodSeconds = 1 };

    public TokenBucket NewPlayers { get; set; } = new() { Burst = 20, PerPeriod = 20, PeriodSeconds = 3600 };
}

/// <summary>A token bucket: <see cref="Burst"/> requests at once, refilled by <see cref="PerPeriod"/> every <see cref="PeriodSeconds"/>.</summary>
internal sealed class TokenBucket
{
    public int Burst { get; set; }

    public int PerPeriod { get; set; }

    public double PeriodSeconds { get; set; } = 1;

    public TokenBucketRateLimiterOptions ToOptions() => new()
    {
        TokenLimit = Math.Max(1, Burst),
        TokensPerPeriod = Math.Max(1, PerPeriod),
        ReplenishmentPeriod = TimeSpan.FromSeconds(Math.Max(0.001, PeriodSeconds)),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
