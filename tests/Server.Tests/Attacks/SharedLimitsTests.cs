/*
 * Runs two servers on one PostgreSQL database and checks that limits reached on the first also
 * hold on the second. The test makes its failures and its stage clear through one server, then
 * sends a single request of each kind to the other. That only works if the counts are kept where
 * both servers can see them. Without PostgreSQL nothing is started and the test is skipped.
 */
using System.Net;
using TempoTower.Server.Hosting;
using TempoTower.Server.Tests.Backend;
using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Server.Tests.Attacks;

/// <summary>
/// Two server instances on one PostgreSQL database enforce one set of limits: log-in failures
/// and clear times counted by one are seen by the other.
/// </summary>
public sealed class SharedLimitsTests : IAsyncLifetime
{
    private readonly CapturingLoggerProvider _log = new();
    /// <summary>
    /// Null when no PostgreSQL is available; the servers are then null as well.
    /// </summary>
    private PostgresTestDatabase? _database;
    private GameServer? _first;
    private GameServer? _second;

    public async Task InitializeAsync()
    {
        _database = await PostgresTestDatabase.CreateAsync();
        if (_database is null)
            return;
        // The second server starts only after the first is up, so the two never start on the new
        // database at the same moment.
        _first = await StartAsync();
        _second = await StartAsync();
    }

    /// <summary>
    /// Needs _database to be set. Both servers get the same settings and write to the same log.
    /// </summary>
    private Task<GameServer> StartAsync()
    {
        var options = TestSettings.Options(connectionString: _database!.ConnectionString);
        AttackSettings.Apply(options, _log);
        return GameServerHost.StartAsync(options);
    }

    [SkippableFact]
    public async Task FailuresAndClearTimesCountedByOneInstanceHoldOnTheOther()
    {
        Skip.If(_database is null, PostgresTestDatabase.SkipReason);
        // Both callers use the same address, since failures from one address do not slow a log-in
        // from another.
        using var one = Caller.On(_first!, "198.51.100.7");
        using var other = Caller.On(_second!, "198.51.100.7");
        var (uid, _, _) = await one.NewPlayerAsync();
        for (int i = 0; i < AttackSettings.LoginFreeFailures; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await one.LogInAsync(uid, "guess" + i)).Status);
        // This server has seen no failure itself, so refusing even the right password shows that
        // it uses the other's count.
        var (slowed, refusal) = await other.LogInAsync(uid, BackendTestClient.Password);
        Assert.Equal((HttpStatusCode.TooManyRequests, "E429001"), (slowed, (string?)refusal["code"]));

        Assert.Equal(HttpStatusCode.OK, (await one.App.ClearStageAsync(uid, "Stage1", "100")).Status);
        // The same clear was accepted a moment ago on the first server, so repeating it here comes
        // too soon.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await other.App.ClearStageAsync(uid, "Stage1", "100")).Status);
    }

    public async Task DisposeAsync()
    {
        // The servers stop before the database they use is removed.
        if (_first is not null)
            await _first.DisposeAsync();
        if (_second is not null)
            await _second.DisposeAsync();
        if (_database is not null)
            await _database.DisposeAsync();
    }
}
