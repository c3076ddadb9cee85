using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using TempoTower.Server.Hosting;
using TempoTower.Wire;

namespace TempoTower.Server.AppServer;

/// <summary>
/// The four paths the game posts to. Replies are plain: the saved data as a JSON string literal,
/// "1" or a short refusal for purchases, the treasure number for a clear. Refusals are thrown as
/// <see cref="BadRequestException"/> and answered by <see cref="AppServerErrorFilter"/>.
/// </summary>
internal sealed partial class AppServerEndpoints
{
    private const string TextType = "text/plain; charset=utf-8";

    // The server hands out every uid itself, in this form.
    private static readonly TimeSpan UnknownUidLogInterval = TimeSpan.FromMinutes(1);

    private readonly EncryptedFormReader _reader;
    private readonly PlayerStore _store;
    private readonly AppServerOptions _options;
    private readonly PartitionedRateLimiter<string> _newPlayers;
    private readonly ILogger<AppServerEndpoints> _logger;
    private long _unknownUidLoggedAt = long.MinValue;
    private int _unknownUidsSinceLog;

    public AppServerEndpoints(EncryptedFormReader reader, PlayerStore store, AppServerOptions options,
        Microsoft.Extensions.Options.IOptions<RateLimitOptions> limits, ILogger<AppServerEndpoints> logger)
    {
        _reader = reader;
        _store = store;
        _options = options;
        _newPlayers = RateLimitPolicies.CreateLimiter(limits.Value.NewPlayers, limits.Value.Enabled);
        _logger = logger;
    }

    public async Task<IResult> GetInfoAsync(HttpContext context)
    {
        var ct = context.RequestAborted;
        var request = await _reader.ReadAsync<MakeUserData>(context.Request, ct);
        var uid = RequireText(request.uid, "uid");
        var data = await _store.FindAsync(uid, ct);
        if (data is null)
        {
            // An unknown uid is not adopted: the server hands out every uid itself, so a client
            // cannot pick (or guess its way into) someone else's identifier by sending it first.
            if (Guid.TryParseExact(uid, "D", out _))
                NoteUnknownUid();
            using var lease = _newPlayers.AttemptAcquire(ClientAddress.Of(context));
            if (!lease.IsAcquired)
                throw new BadRequestException("too many new players from this address", StatusCodes.Status429TooManyRequests, retryAfterSeconds: 60);
            data = await _store.CreateAsync(ct);
        }
        return Results.Bytes(GetInfoReply.Encode(data), "application/json");
    }

    public async Task<IResult> BuyItemAsync(HttpContext context)
    {
        var request = await _reader.ReadAsync<ShopInfoData>(context.Request, context.RequestAborted);
        var outcome = await _store.BuyItemAsync(RequireText(request.uid, "uid"), RequireText(request.item_id, "item_id"), context.RequestAborted);
        return PurchaseReply(outcome);
    }

    public async Task<IResult> BuyCharacterAsync(HttpContext context)
    {
        var request = await _reader.ReadAsync<ShopInfoData>(context.Request, context.RequestAborted);
        var outcome = await _store.BuyVillagerAsync(RequireText(request.uid, "uid"), RequireText(request.item_id, "item_id"), context.RequestAborted);
        return PurchaseReply(outcome);
    }

    public async Task<IResult> SetStageClearAsync(HttpContext context)
    {
        var request = await _reader.ReadAsync<StageClearData>(context.Request, context.RequestAborted);
        var uid = RequireText(request.uid, "uid");
        var stage = RequireText(request.stage_no, "stage_no");
        if (!StageTable.TryGetTreasures(stage, out var treasures))
            throw new BadRequestException("unknown stage");
        if (!int.TryParse(RequireText(request.all_point, "all_point"), NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out var score))
            throw new BadRequestException("score is not a number");
        if (score < 0 || score > _options.MaxClearScoreOf(stage))
            throw new BadRequestException("score is more than this stage can give");
        // The counts of items used are part of the record; the items themselves were spent when
        // used ("/useitem"), so a clear never takes them a second time.
        if (request.fue_num < 0 || request.kusuri_num < 0)
            throw new BadRequestException("item counts must not be negative");

        var result = await _store.ClearStageAsync(uid, stage, score, treasures,
            TimeSpan.FromSeconds(_options.MinSecondsBetweenClears), context.RequestAborted);
        return result.Status switch
        {
            ClearStatus.Counted => Results.Text(result.Treasure.ToString(CultureInfo.InvariantCulture), TextType),
            ClearStatus.TooSoon => throw new BadRequestException("too soon after the last clear", StatusCodes.Status429TooManyRequests,
                retryAfterSeconds: (int)Math.Ceiling(result.WaitMillis / 1000.0)),
            _ => throw new BadRequestException("unknown player"),
        };
    }

    private static IResult PurchaseReply(PurchaseOutcome outcome) => Results.Text(outcome switch
    {
        PurchaseOutcome.Bought => "1",
        PurchaseOutcome.UnknownProduct => "unknown item",
        PurchaseOutcome.UnknownPlayer => "unknown player",
        PurchaseOutcome.NotEnoughGold => "not enough gold",
        PurchaseOutcome.AlreadyOwned => "already owned",
        PurchaseOutcome.HoldingFull => "cannot hold more",
        _ => "refused",
    }, TextType);

    private static string RequireText(string? value, string member) =>
        value ?? throw new BadRequestException($"{member} missing");

    /// <summary>
    /// A uid of the server's own form that no player has: either someone guessing, or (what the
    /// operator must hear of) a database that was reset or replaced, which hands every returning
    /// player an empty account. An error, at most once a minute with the count, and never the uid.
    /// </summary>
    private void NoteUnknownUid()
    {
        int count = Interlocked.Increment(ref _unknownUidsSinceLog);
        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref _unknownUidLoggedAt);
        if (last != long.MinValue && now - last < UnknownUidLogInterval.TotalMilliseconds)
            return;
        if (Interlocked.CompareExchange(ref _unknownUidLoggedAt, now, last) != last)
            return;
        Interlocked.Add(ref _unknownUidsSinceLog, -count);
        LogUnknownUids(_logger, count);
    }

    [LoggerMessage(EventId = 20, Level = LogLevel.Error,
        Message = "{Count} saved-data request(s) came with a player id of the server's own form that no player has; if the database was reset or replaced, returning players are being given new, empty accounts")]
    private static partial void LogUnknownUids(ILogger logger, int count);
}
