using Microsoft.Extensions.Logging;
using TempoTower.Server.Hosting;
using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Server.Tests.Attacks;

/// <summary>
/// The whole server with its defences on, at budgets small enough to reach in a test: per-address
/// limits, log-in delays, the clear interval and the record quota. It trusts loopback as its
/// reverse proxy, so each test can speak from addresses of its own through X-Forwarded-For.
/// </summary>
internal static class AttackSettings
{
    public const int LoginFreeFailures = 3;
    public const double LoginDelaySeconds = 1;
    public const int SignUpBurst = 8;
    public const int NewPlayerBurst = 3;
    public const int ReadBurst = 40;
    public const double SecondsBetweenClears = 2;
    public const int RecordQuota = 3;

    public static void Apply(ServerStartOptions options, CapturingLoggerProvider log)
    {
        var c = options.Configuration;
        c["RateLimits:Enabled"] = "true";
        c["RateLimits:Accounts:Burst"] = SignUpBurst.ToString();
        c["RateLimits:Accounts:PerPeriod"] = "1";
        c["RateLimits:Accounts:PeriodSeconds"] = "600";
        c["RateLimits:NewPlayers:Burst"] = NewPlayerBurst.ToString();
        c["RateLimits:NewPlayers:PerPeriod"] = "1";
        c["RateLimits:NewPlayers:PeriodSeconds"] = "600";
        c["RateLimits:Reads:Burst"] = ReadBurst.ToString();
        c["RateLimits:Reads:PerPeriod"] = "1";
        c["RateLimits:Reads:PeriodSeconds"] = "600";
        c["Server:TrustedProxies:0"] = "127.0.0.1";
        c["Server:BodyGraceSeconds"] = "1.5";
        c["Backend:PasswordIterations"] = "1000";
        c["Backend:LoginAttemptLimit"] = LoginFreeFailures.ToString();
        c["Backend:LoginDelaySeconds"] = LoginDelaySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        c["Backend:LoginMaxDelaySeconds"] = "8";
        c["Backend:MaxRecordsPerUser"] = RecordQuota.ToString();
        c["Backend:AllowedClasses:0"] = "Ranking";
        c["Backend:AllowedClasses:1"] = "Notes";
        c["AppServer:MinSecondsBetweenClears"] = SecondsBetweenClears.ToString(System.Globalization.CultureInfo.InvariantCulture);
        c["Logging:LogLevel:Default"] = "Information";
        options.ConfigureLogging = logging => logging.AddProvider(log);
    }
}

/// <summary>The defended server on SQLite.</summary>
public sealed class SqliteAttackFixture : SqliteServerFixture
{
    public CapturingLoggerProvider Log { get; } = new();

    protected override void Configure(ServerStartOptions options) => AttackSettings.Apply(options, Log);
}

/// <summary>The defended server on PostgreSQL.</summary>
public sealed class PostgresAttackFixture : PostgresServerFixture
{
    public CapturingLoggerProvider Log { get; } = new();

    protected override void Configure(ServerStartOptions options) => AttackSettings.Apply(options, Log);
}
