/*
 * Checks how failed log-ins and floods of sign-ups are limited per caller. The first test walks
 * one guesser through free failures, a wait and a doubled wait, while the owner logs in to the
 * same account unhindered. The second uses up one caller's sign-up burst and shows that its
 * log-ins are then refused too, while a neighbour is still served. All the limits come from
 * AttackSettings, and the first test depends on real time passing.
 */
using System.Net;
using System.Text.Json.Nodes;
using TempoTower.Server.Tests.Backend;
using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Server.Tests.Attacks;

/// <summary>Wrong passwords slow the guesser down, never the owner, and never for good.</summary>
public abstract class LockOutAttackTests<TFixture>(TFixture fixture) : IClassFixture<TFixture>
    where TFixture : ServerFixture
{
    [SkippableFact]
    public async Task GuessesFromOneAddressWaitLongerEachTimeWhileTheOwnerElsewhereLogsInAtOnce()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        using var owner = Caller.New(fixture);
        using var guesser = Caller.New(fixture);
        var (uid, _, _) = await owner.NewPlayerAsync();

        // Each free failure still answers 401; only the attempt after the last of them meets the
        // wait.
        for (int i = 0; i < AttackSettings.LoginFreeFailures; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await guesser.LogInAsync(uid, "guess" + i)).Status);
        // The right password is sent on purpose: a 429 even for it means an answer during the wait
        // tells the guesser nothing about the password.
        var (slowed, refusal) = await guesser.LogInAsync(uid, BackendTestClient.Password);
        Assert.Equal((HttpStatusCode.TooManyRequests, "E429001"), (slowed, (string?)refusal["code"]));

        var (ok, login) = await owner.LogInAsync(uid, BackendTestClient.Password);
        Assert.Equal(HttpStatusCode.OK, ok);
        Assert.NotNull(login["sessionToken"]);

        // The wait passes, and the next failure doubles it.
        await Task.Delay(TimeSpan.FromSeconds(AttackSettings.LoginDelaySeconds + 0.3));
        // With a delay of D seconds, this failure starts a wait of 2D. The try after D + 0.3 must
        // still be refused and the one after 2D + 0.6 must succeed, so D has to be larger than 0.3
        // for the middle check to hold.
        Assert.Equal(HttpStatusCode.Unauthorized, (await guesser.LogInAsync(uid, "guess again")).Status);
        await Task.Delay(TimeSpan.FromSeconds(AttackSettings.LoginDelaySeconds + 0.3));
        // This refused try must not restart the wait, or the log-in after the next delay would
        // fail.
        var (stillWaiting, _) = await guesser.LogInAsync(uid, BackendTestClient.Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, stillWaiting);
        await Task.Delay(TimeSpan.FromSeconds(AttackSettings.LoginDelaySeconds + 0.3));
        Assert.Equal(HttpStatusCode.OK, (await guesser.LogInAsync(uid, BackendTestClient.Password)).Status);
    }

    [SkippableFact]
    public async Task OneAddressGetsOnlyAFewSignUpsAndLogInsAtATime()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        using var flooder = Caller.New(fixture);
        using var neighbour = Caller.New(fixture);
        var statuses = new List<HttpStatusCode>();
        // Three more than the burst are sent, and exactly the burst may succeed.
        for (int i = 0; i < AttackSettings.SignUpBurst + 3; i++)
            statuses.Add((await flooder.Backend.PostAsync("/backend/users", new JsonObject { ["userName"] = Guid.NewGuid().ToString(), ["password"] = "x" })).Status);
        Assert.Equal(AttackSettings.SignUpBurst, statuses.Count(s => s == HttpStatusCode.Created));
        // Log-ins draw on the same allowance as sign-ups, and the code differs from the E429001
        // given for wrong passwords.
        var (refused, body) = await flooder.LogInAsync("anyone", "x");
        Assert.Equal((HttpStatusCode.TooManyRequests, "E429002"), (refused, (string?)body["code"]));
        Assert.Equal(HttpStatusCode.Created, (await neighbour.Backend.PostAsync("/backend/users", new JsonObject { ["userName"] = Guid.NewGuid().ToString(), ["password"] = "x" })).Status);
    }
}

public sealed class LockOutAttackTestsOnSqlite(SqliteAttackFixture fixture) : LockOutAttackTests<SqliteAttackFixture>(fixture);

public sealed class LockOutAttackTestsOnPostgres(PostgresAttackFixture fixture) : LockOutAttackTests<PostgresAttackFixture>(fixture);
