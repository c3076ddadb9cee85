using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using TempoTower.Wire;

namespace TempoTower.Server.AppServer;

/// <summary>
/// The four paths the game posts to. Replies are plain: the saved data as a JSON string literal,
/// "1" or a short refusal for purchases, the treasure number for a clear.
/// </summary>
internal sealed class AppServerEndpoints
{
    private const string TextType = "text/plain; charset=utf-8";

    private readonly EncryptedFormReader _reader;
    private readonly PlayerStore _store;
    private readonly ILogger<AppServerEndpoints> _logger;

    public AppServerEndpoints(EncryptedFormReader reader, PlayerStore store, ILogger<AppServerEndpoints> logger)
    {
        _reader = reader;
        _store = store;
        _logger = logger;
    }

    public Task GetInfoAsync(HttpContext context) => Guard(context, async ct =>
    {
        var request = await _reader.ReadAsync<MakeUserData>(context.Request, ct);
        // An unknown uid is not adopted: the server hands out every uid itself, so a client cannot
        // pick (or guess its way into) someone else's identifier by sending it first.
        var data = await _store.FindAsync(RequireText(request.uid, "uid"), ct) ?? await _store.CreateAsync(ct);
        return Results.Bytes(GetInfoReply.Encode(data), "application/json");
    });

    public Task BuyItemAsync(HttpContext context) => Guard(context, async ct =>
    {
        var request = await _reader.ReadAsync<ShopInfoData>(context.Request, ct);
        var outcome = await _store.BuyItemAsync(RequireText(request.uid, "uid"), RequireText(request.item_id, "item_id"), ct);
        return PurchaseReply(outcome);
    });

    public Task BuyCharacterAsync(HttpContext context) => Guard(context, async ct =>
    {
        var request = await _reader.ReadAsync<ShopInfoData>(context.Request, ct);
        var outcome = await _store.BuyVillagerAsync(RequireText(request.uid, "uid"), RequireText(request.item_id, "item_id"), ct);
        return PurchaseReply(outcome);
    });

    public Task SetStageClearAsync(HttpContext context) => Guard(context, async ct =>
    {
        var request = await _reader.ReadAsync<StageClearData>(context.Request, ct);
        var uid = RequireText(request.uid, "uid");
        var stage = RequireText(request.stage_no, "stage_no");
        if (!StageTable.TryGetTreasures(stage, out var treasures))
            throw new BadRequestException("unknown stage");
        if (!int.TryParse(RequireText(request.all_point, "all_point"), NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out var score))
            throw new BadRequestException("score is not a number");
        // The counts of items used are part of the record; the items themselves were spent when
        // used ("/useitem"), so a clear never takes them a second time.
        if (request.fue_num < 0 || request.kusuri_num < 0)
            throw new BadRequestException("item counts must not be negative");

        var treasure = await _store.ClearStageAsync(uid, stage, score, treasures, ct)
            ?? throw new BadRequestException("unknown player");
        return Results.Text(treasure.ToString(CultureInfo.InvariantCulture), TextType);
    });

    private static IResult PurchaseReply(PurchaseOutcome outcome) => Results.Text(outcome switch
    {
        PurchaseOutcome.Bought => "1",
        PurchaseOutcome.UnknownProduct => "unknown item",
        PurchaseOutcome.UnknownPlayer => "unknown player",
        PurchaseOutcome.NotEnoughGold => "not enough gold",
        PurchaseOutcome.AlreadyOwned => "already owned",
        _ => "refused",
    }, TextType);

    private static string RequireText(string? value, string member) =>
        value ?? throw new BadRequestException($"{member} missing");

    private async Task Guard(HttpContext context, Func<CancellationToken, Task<IResult>> handle)
    {
        IResult result;
        try
        {
            result = await handle(context.RequestAborted);
        }
        catch (BadRequestException e)
        {
            _logger.LogInformation("Refused {Path}: {Reason}", context.Request.Path.Value, e.Message);
            result = Results.Text(e.Message, TextType, statusCode: StatusCodes.Status400BadRequest);
        }
        await result.ExecuteAsync(context);
    }
}
