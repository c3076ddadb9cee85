using System.Data.Common;
using TempoTower.Server.Storage;
using TempoTower.Wire;

namespace TempoTower.Server.AppServer;

/// <summary>
/// The players' holdings in the shared database. Every change runs in one transaction, and
/// spending is a single conditional update ("take the price only while the balance covers it"),
/// so concurrent purchases can never spend the same gold twice.
/// </summary>
internal sealed class PlayerStore
{
    // One statement, so the reply is one consistent snapshot on both databases and one round trip.
    private const string ReadPlayerSql = """
        SELECT 0 AS kind, id, 0 AS number, CAST(NULL AS TEXT) AS stage, gold AS amount FROM app_players WHERE uid = @uid
        UNION ALL SELECT 1, id, item_id, NULL, num FROM app_player_items WHERE uid = @uid
        UNION ALL SELECT 2, id, character_id, NULL, 0 FROM app_player_characters WHERE uid = @uid
        UNION ALL SELECT 3, id, item_id, NULL, 0 FROM app_player_collection WHERE uid = @uid
        UNION ALL SELECT 4, id, 0, stage_no, score FROM app_player_scores WHERE uid = @uid
        ORDER BY kind, id
        """;

    private const string SpendSql = "UPDATE app_players SET gold = gold - @price WHERE uid = @uid AND gold >= @price";

    private readonly Database _database;

    public PlayerStore(Database database) => _database = database;

    /// <summary>The player's saved data, or null when no player has this uid.</summary>
    public async Task<UserData?> FindAsync(string uid, CancellationToken cancellationToken = default)
    {
        if (uid.Length == 0)
            return null;
        await using var connection = await _database.OpenConnectionAsync(cancellationToken);
        await using var command = connection.CreateCommand(ReadPlayerSql, null);
        command.AddParameter("@uid", uid);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        UserData? data = null;
        while (await reader.ReadAsync(cancellationToken))
        {
            int kind = Convert.ToInt32(reader.GetValue(0));
            int id = Convert.ToInt32(reader.GetValue(1));
            int number = Convert.ToInt32(reader.GetValue(2));
            // Gold (kind 0) is 64-bit; item counts and scores are capped to the wire's 32 bits when written.
            long amount = Convert.ToInt64(reader.GetValue(4));
            if (kind == 0)
            {
                data = new UserData { uid = uid, gold = amount };
                continue;
            }
            if (data is null)
                break;
            switch (kind)
            {
                case 1:
                    data.item_datas.Add(new ItemData { id = id, uid = uid, num = (int)amount, item_id = number });
                    break;
                case 2:
                    data.character_datas.Add(new CharacterData { id = id, uid = uid, character_id = number });
                    break;
                case 3:
                    data.collection_datas.Add(new CollectionData { id = id, uid = uid, item_id = number });
                    break;
                default:
                    data.score_datas.Add(new ScoreData { id = id, uid = uid, stage_no = reader.GetString(3), score = (int)amount });
                    break;
            }
        }
        return data;
    }

    /// <summary>Creates a player with a fresh uid and the starting gold and villagers.</summary>
    public async Task<UserData> CreateAsync(CancellationToken cancellationToken = default)
    {
        var uid = Guid.NewGuid().ToString("D");
        await _database.InTransactionAsync(async (connection, transaction, ct) =>
        {
            await using (var insert = connection.CreateCommand(
                "INSERT INTO app_players (uid, gold, created_at) VALUES (@uid, @gold, @at)", transaction))
            {
                insert.AddParameter("@uid", uid).AddParameter("@gold", ShopCatalog.StartingGold)
                    .AddParameter("@at", DateTimeOffset.UtcNow.ToString("O"));
                await insert.ExecuteNonQueryAsync(ct);
            }
            foreach (var villager in ShopCatalog.StartingVillagers)
            {
                await using var add = connection.CreateCommand(
                    "INSERT INTO app_player_characters (uid, character_id) VALUES (@uid, @character)", transaction);
                add.AddParameter("@uid", uid).AddParameter("@character", villager);
                await add.ExecuteNonQueryAsync(ct);
            }
            return 0;
        }, cancellationToken);
        return await FindAsync(uid, cancellationToken)
            ?? throw new InvalidOperationException("A player just created cannot be read back.");
    }

    /// <summary>Buys one unit of an item; the cat can be owned only once.</summary>
    public Task<PurchaseOutcome> BuyItemAsync(string uid, string itemKey, CancellationToken cancellationToken = default)
    {
        if (!ShopCatalog.TryGetItem(itemKey, out var itemId, out var price))
            return Task.FromResult(PurchaseOutcome.UnknownProduct);
        bool cat = itemId == ShopCatalog.CatItem;
        // A count stops at the wire's 32-bit limit: the purchase that would pass it is refused.
        var sql = cat
            ? "INSERT INTO app_player_items (uid, item_id, num) VALUES (@uid, @id, 1) ON CONFLICT (uid, item_id) DO NOTHING"
            : "INSERT INTO app_player_items (uid, item_id, num) VALUES (@uid, @id, 1) ON CONFLICT (uid, item_id) DO UPDATE SET num = app_player_items.num + 1 WHERE app_player_items.num < 2147483647";
        var ownedSql = cat ? "SELECT 1 FROM app_player_items WHERE uid = @uid AND item_id = @id AND num > 0" : null;
        return BuyAsync(uid, price, ownedSql, sql, itemId, cat ? PurchaseOutcome.AlreadyOwned : PurchaseOutcome.HoldingFull, cancellationToken);
    }

    /// <summary>Buys a villager the player does not own yet.</summary>
    public Task<PurchaseOutcome> BuyVillagerAsync(string uid, string villagerKey, CancellationToken cancellationToken = default)
    {
        if (!ShopCatalog.TryGetVillager(villagerKey, out var villagerId, out var price))
            return Task.FromResult(PurchaseOutcome.UnknownProduct);
        return BuyAsync(uid, price,
            "SELECT 1 FROM app_player_characters WHERE uid = @uid AND character_id = @id",
            "INSERT INTO app_player_characters (uid, character_id) VALUES (@uid, @id) ON CONFLICT (uid, character_id) DO NOTHING",
            villagerId, PurchaseOutcome.AlreadyOwned, cancellationToken);
    }

    /// <summary>
    /// True when a player has this uid. Asked before a write transaction is opened, so requests
    /// for players that do not exist never queue for the one writer.
    /// </summary>
    public async Task<bool> ExistsAsync(string uid, CancellationToken cancellationToken = default)
    {
        if (uid.Length == 0)
            return false;
        await using var connection = await _database.OpenConnectionAsync(cancellationToken);
        await using var query = connection.CreateCommand("SELECT 1 FROM app_players WHERE uid = @uid", null);
        query.AddParameter("@uid", uid);
        return await query.ExecuteScalarAsync(cancellationToken) is not null;
    }

    // Spends first, then adds the holding. Taking the player's row first is the order every
    // write here follows, so two requests of one player queue instead of deadlocking. A holding
    // that cannot be added (already owned) throws, which rolls the spending back with it.
    private async Task<PurchaseOutcome> BuyAsync(string uid, int price, string? ownedSql, string addHoldingSql, int id,
        PurchaseOutcome whenNotAdded, CancellationToken cancellationToken)
    {
        if (!await ExistsAsync(uid, cancellationToken))
            return PurchaseOutcome.UnknownPlayer;
        try
        {
            return await _database.InTransactionAsync(async (connection, transaction, ct) =>
            {
                if (ownedSql is not null)
                {
                    // Tells "already owned" from "not enough gold"; the insert below still guards the race.
                    await using var owned = connection.CreateCommand(ownedSql, transaction);
                    owned.AddParameter("@uid", uid).AddParameter("@id", id);
                    if (await owned.ExecuteScalarAsync(ct) is not null)
                        return PurchaseOutcome.AlreadyOwned;
                }
                await using (var spend = connection.CreateCommand(SpendSql, transaction))
                {
                    spend.AddParameter("@uid", uid).AddParameter("@price", price);
                    if (await spend.ExecuteNonQueryAsync(ct) == 0)
                        return await ExistsAsync(connection, transaction, uid, ct) ? PurchaseOutcome.NotEnoughGold : PurchaseOutcome.UnknownPlayer;
                }
                await using (var add = connection.CreateCommand(addHoldingSql, transaction))
                {
                    add.AddParameter("@uid", uid).AddParameter("@id", id);
                    if (await add.ExecuteNonQueryAsync(ct) == 0)
                        throw new HoldingNotAddedException(whenNotAdded);
                }
                return PurchaseOutcome.Bought;
            }, cancellationToken);
        }
        catch (HoldingNotAddedException e)
        {
            return e.Outcome;
        }
    }

    /// <summary>
    /// Records a cleared stage: keeps the better score, pays the clear gold (the items used in it
    /// were spent when they were used, through "/useitem") and awards a treasure (one not yet collected while the stage has any left). A clear sooner
    /// than <paramref name="minGap"/> after the player's last counted one changes nothing. The
    /// time of the last clear is in the player's row, so every server instance checks the same.
    /// </summary>
    public async Task<ClearResult> ClearStageAsync(string uid, string stage, int score,
        IReadOnlyList<int> treasures, TimeSpan minGap, CancellationToken cancellationToken = default)
    {
        if (!await ExistsAsync(uid, cancellationToken))
            return new ClearResult(ClearStatus.UnknownPlayer);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long gap = (long)minGap.TotalMilliseconds;
        return await _database.InTransactionAsync(async (connection, transaction, ct) =>
        {
            await using (var pay = connection.CreateCommand(
                "UPDATE app_players SET gold = gold + @gold, last_clear_at = @now " +
                "WHERE uid = @uid AND (last_clear_at IS NULL OR last_clear_at <= @ready OR last_clear_at > @now)", transaction))
            {
                pay.AddParameter("@uid", uid).AddParameter("@gold", StageTable.ClearGold)
                    .AddParameter("@now", now).AddParameter("@ready", now - gap);
                if (await pay.ExecuteNonQueryAsync(ct) == 0)
                    return await TooSoonOrUnknownAsync(connection, transaction, uid, now, gap, ct);
            }

            await using (var best = connection.CreateCommand("""
                INSERT INTO app_player_scores (uid, stage_no, score) VALUES (@uid, @stage, @score)
                ON CONFLICT (uid, stage_no) DO UPDATE SET score = excluded.score WHERE excluded.score > app_player_scores.score
                """, transaction))
            {
                best.AddParameter("@uid", uid).AddParameter("@stage", stage).AddParameter("@score", score);
                await best.ExecuteNonQueryAsync(ct);
            }

            var collected = new HashSet<int>();
            await using (var query = connection.CreateCommand("SELECT item_id FROM app_player_collection WHERE uid = @uid", transaction))
            {
                query.AddParameter("@uid", uid);
                await using var reader = await query.ExecuteReaderAsync(ct);
                while (await reader.ReadAsync(ct))
                    collected.Add(Convert.ToInt32(reader.GetValue(0)));
            }
            var left = treasures.Where(t => !collected.Contains(t)).ToList();
            if (left.Count == 0)
            {
                // Everything is collected: the board still shows a treasure, but the collection
                // (and the game's village level counted from it) does not grow with duplicates.
                return new ClearResult(ClearStatus.Counted, treasures[Random.Shared.Next(treasures.Count)]);
            }
            var award = left[Random.Shared.Next(left.Count)];
            await using (var add = connection.CreateCommand(
                "INSERT INTO app_player_collection (uid, item_id) VALUES (@uid, @item) ON CONFLICT (uid, item_id) DO NOTHING", transaction))
            {
                add.AddParameter("@uid", uid).AddParameter("@item", award);
                await add.ExecuteNonQueryAsync(ct);
            }
            return new ClearResult(ClearStatus.Counted, award);
        }, cancellationToken);
    }

    private static async Task<ClearResult> TooSoonOrUnknownAsync(DbConnection connection, DbTransaction transaction, string uid,
        long now, long gap, CancellationToken ct)
    {
        await using var query = connection.CreateCommand("SELECT last_clear_at FROM app_players WHERE uid = @uid", transaction);
        query.AddParameter("@uid", uid);
        var last = await query.ExecuteScalarAsync(ct);
        return last is null or DBNull
            ? new ClearResult(ClearStatus.UnknownPlayer)
            : new ClearResult(ClearStatus.TooSoon, WaitMillis: Convert.ToInt64(last) + gap - now);
    }

    private static async Task<bool> ExistsAsync(DbConnection connection, DbTransaction transaction, string uid, CancellationToken ct)
    {
        await using var query = connection.CreateCommand("SELECT 1 FROM app_players WHERE uid = @uid", transaction);
        query.AddParameter("@uid", uid);
        return await query.ExecuteScalarAsync(ct) is not null;
    }

}
