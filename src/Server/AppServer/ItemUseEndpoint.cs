using System.Data.Common;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using TempoTower.Server.Storage;
using TempoTower.Wire;

namespace TempoTower.Server.AppServer;

/// <summary>
/// "/useitem": a whistle or a medicine used in a stage is taken from the player's stock at once.
/// The uid names the player (and, being secret, is all that identifies them); only the items
/// that are used up can be spent, a few at a time, and a stock never goes below zero. Each spend
/// is written down with its time, for the replay verifier's check of the items a replay uses.
/// </summary>
internal sealed class ItemUseEndpoint
{
    /// <summary>Most items one request may spend: a stage uses them one by one.</summary>
    public const int MaxPerRequest = 10;

    private const string TextType = "text/plain; charset=utf-8";

    private readonly EncryptedFormReader _reader;
    private readonly Database _database;
    private readonly PlayerStore _players;
    private readonly ILogger<ItemUseEndpoint> _logger;

    public ItemUseEndpoint(EncryptedFormReader reader, Database database, PlayerStore players, ILogger<ItemUseEndpoint> logger)
    {
        _reader = reader;
        _database = database;
        _players = players;
        _logger = logger;
    }

    public async Task UseItemAsync(HttpContext context)
    {
        IResult result;
        try
        {
            var request = await _reader.ReadAsync<ItemUseData>(context.Request, context.RequestAborted);
            var item = request.item_id switch
            {
                "2" => ShopCatalog.WhistleItem,
                "3" => ShopCatalog.MedicineItem,
                _ => throw new BadRequestException("unknown item"),
            };
            if (request.num is < 1 or > MaxPerRequest)
                throw new BadRequestException($"count must be 1 to {MaxPerRequest}");
            if (string.IsNullOrEmpty(request.uid))
                throw new BadRequestException("unknown player");
            // Asked before the write transaction, so an unknown uid never queues for the one writer.
            if (!await _players.ExistsAsync(request.uid, context.RequestAborted))
                throw new BadRequestException("unknown player");
            var left = await SpendAsync(request.uid, item, request.num, context.RequestAborted)
                ?? throw new BadRequestException("unknown player");
            result = Results.Text(left.ToString(CultureInfo.InvariantCulture), TextType);
        }
        catch (BadRequestException e)
        {
            _logger.LogInformation("Refused {Path}: {Reason}", context.Request.Path.Value, e.Message);
            result = Results.Text(e.Message, TextType, statusCode: StatusCodes.Status400BadRequest);
        }
        await result.ExecuteAsync(context);
    }

    /// <summary>
    /// Takes <paramref name="used"/> of the item (what is held, if that is less) and returns what
    /// is left; null when no player has this uid.
    /// </summary>
    internal Task<int?> SpendAsync(string uid, int item, int used, CancellationToken cancellationToken = default) =>
        _database.InTransactionAsync<int?>(async (connection, transaction, ct) =>
        {
            await using (var player = connection.CreateCommand("SELECT 1 FROM app_players WHERE uid = @uid", transaction))
            {
                player.AddParameter("@uid", uid);
                if (await player.ExecuteScalarAsync(ct) is null)
                    return null;
            }
            int before = await HeldAsync(connection, transaction, uid, item, ct);
            await using (var use = connection.CreateCommand(
                "UPDATE app_player_items SET num = CASE WHEN num > @used THEN num - @used ELSE 0 END WHERE uid = @uid AND item_id = @item",
                transaction))
            {
                use.AddParameter("@uid", uid).AddParameter("@item", item).AddParameter("@used", used);
                await use.ExecuteNonQueryAsync(ct);
            }
            int left = await HeldAsync(connection, transaction, uid, item, ct);
            // What was really taken is written down: a replay's uses of the item are held to it.
            if (before > left)
            {
                await using var spent = connection.CreateCommand(
                    "INSERT INTO app_item_spends (uid, item_id, num, spent_at) VALUES (@uid, @item, @num, @now)", transaction);
                spent.AddParameter("@uid", uid).AddParameter("@item", item).AddParameter("@num", before - left)
                    .AddParameter("@now", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
                await spent.ExecuteNonQueryAsync(ct);
            }
            return left;
        }, cancellationToken);

    private static async Task<int> HeldAsync(DbConnection connection, DbTransaction transaction, string uid, int item, CancellationToken ct)
    {
        await using var query = connection.CreateCommand("SELECT num FROM app_player_items WHERE uid = @uid AND item_id = @item", transaction);
        query.AddParameter("@uid", uid).AddParameter("@item", item);
        return await query.ExecuteScalarAsync(ct) is { } n and not DBNull ? Convert.ToInt32(n, CultureInfo.InvariantCulture) : 0;
    }
}
