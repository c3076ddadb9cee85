/*
 * Checks the edges of the 32-bit range for gold and item counts. Values near the limit are written
 * straight into the database, since reaching them by play would take too long, and the server is
 * then used through its normal requests. Gold may pass the limit and is compared as a 64-bit
 * number, while an item count at the limit makes the next purchase fail without a charge.
 */
using System.Net;
using TempoTower.Server.Storage;
using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Server.Tests.Attacks;

/// <summary>Gold past 2^31 keeps the account working; a count at the wire's limit refuses one more.</summary>
public abstract class OverflowAttackTests<TFixture>(TFixture fixture) : IClassFixture<TFixture>
    where TFixture : ServerFixture
{
    [SkippableFact]
    public async Task GoldAboveTwoToThe31KeepsEveryRequestWorking()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        using var player = Caller.New(fixture);
        var uid = (await player.App.GetInfoAsync("")).uid;
        // This is 47 below the 32-bit maximum of 2147483647, so the 100 gold from the clear below
        // takes the balance to 2147483700.
        await ExecuteAsync("UPDATE app_players SET gold = 2147483600 WHERE uid = @uid", uid);

        Assert.Equal(HttpStatusCode.OK, (await player.App.ClearStageAsync(uid, "Stage1", "100")).Status);
        Assert.Equal(uid, (await player.App.GetInfoAsync(uid)).uid);
        Assert.Equal("1", await player.App.BuyAsync("/buycharacter", uid, "1031"));
        // The purchase takes 300, leaving 2147483400. The long literal keeps the sum from
        // overflowing in the test itself.
        Assert.Equal(2147483600L + 100 - 300, await GoldAsync(uid));
    }

    [SkippableFact]
    public async Task AnItemCountAtTheWiresLimitRefusesOneMore()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        using var player = Caller.New(fixture);
        var uid = (await player.App.GetInfoAsync("")).uid;
        // The first purchase creates the item row; without it the UPDATE below would change
        // nothing.
        Assert.Equal("1", await player.App.BuyAsync("/buyitem", uid, "2"));
        await ExecuteAsync("UPDATE app_player_items SET num = 2147483647 WHERE uid = @uid", uid);
        Assert.Equal("cannot hold more", await player.App.BuyAsync("/buyitem", uid, "2"));
        // 450 is the balance after the one purchase that went through, so the refused one cost
        // nothing.
        Assert.Equal(450, await GoldAsync(uid));
        Assert.Equal(int.MaxValue, (await player.App.GetInfoAsync(uid)).item_datas.Single().num);
    }

    private async Task ExecuteAsync(string sql, string uid)
    {
        await using var connection = await fixture.Database.OpenConnectionAsync();
        await using var command = connection.CreateCommand(sql, null);
        await command.AddParameter("@uid", uid).ExecuteNonQueryAsync();
    }

    private async Task<long> GoldAsync(string uid)
    {
        await using var connection = await fixture.Database.OpenConnectionAsync();
        await using var command = connection.CreateCommand("SELECT gold FROM app_players WHERE uid = @uid", null);
        // Convert accepts whichever integer type the database provider returns. A missing row
        // would read as 0.
        return Convert.ToInt64(await command.AddParameter("@uid", uid).ExecuteScalarAsync());
    }
}

public sealed class OverflowAttackTestsOnSqlite(SqliteAttackFixture fixture) : OverflowAttackTests<SqliteAttackFixture>(fixture);

public sealed class OverflowAttackTestsOnPostgres(PostgresAttackFixture fixture) : OverflowAttackTests<PostgresAttackFixture>(fixture);
