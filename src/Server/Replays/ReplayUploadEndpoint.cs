using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using TempoTower.Server.AppServer;
using TempoTower.Server.Hosting;
using TempoTower.Server.Storage;
using TempoTower.Wire;

namespace TempoTower.Server.Replays;

/// <summary>
/// "/uploadreplay": the replay of a new best, in the app server's enciphered form. The server
/// plays nothing itself: it queues the replay for the verifier workers and waits a little for
/// their verdict, so the ranking save that follows finds the score verified. Replies "1"
/// (verified), "0 REASON" (refused) or "2 JOB" (not checked yet; it goes on, and the game asks
/// "/replayverdict" after job JOB). The uid names the player and must be known; a player may
/// have only a few replays waiting at once.
/// </summary>
internal sealed class ReplayUploadEndpoint
{
    private const string TextType = "text/plain; charset=utf-8";
    private const int MaxStageName = 40;

    private readonly EncryptedFormReader _reader;
    private readonly Database _database;
    private readonly ReplayOptions _options;
    private readonly ILogger<ReplayUploadEndpoint> _logger;

    public ReplayUploadEndpoint(EncryptedFormReader reader, Database database, ReplayOptions options, ILogger<ReplayUploadEndpoint> logger)
    {
        _reader = reader;
        _database = database;
        _options = options;
        _logger = logger;
    }

    public async Task UploadAsync(HttpContext context)
    {
        IResult result;
        try
        {
            var request = await _reader.ReadAsync<ReplayUploadData>(context.Request, context.RequestAborted);
            if (string.IsNullOrEmpty(request.uid)) throw new BadRequestException("unknown player");
            var (stage, total) = Claim(request.replay);
            long id = await QueueAsync(request.uid, stage, total, request.replay, context.RequestAborted)
                ?? throw new BadRequestException("unknown player");
            var verdict = await WaitAsync(id, uid: null, context.RequestAborted);
            // A replay that did not give its claimed result is an attempt on the ranking: counted with the refusals.
            if (verdict is { Status: ReplayVerdict.Refused }) ServerMetrics.CountRefusal(context, StatusCodes.Status200OK, "replay not reproduced");
            result = Results.Text(verdict switch
            {
                { Status: ReplayVerdict.Verified } => "1",
                { Status: ReplayVerdict.Refused } v => "0 " + v.Reason,
                _ => "2 " + id.ToString(CultureInfo.InvariantCulture),
            }, TextType);
        }
        catch (BadRequestException e)
        {
            _logger.LogInformation("Refused {Path}: {Reason}", context.Request.Path.Value, e.Message);
            result = Results.Text(e.Message, TextType, statusCode: StatusCodes.Status400BadRequest);
        }
        await result.ExecuteAsync(context);
    }

    /// <summary>
    /// "/replayverdict": where one of the caller's replays stands. Only the uid that sent a job
    /// may read it, so job numbers tell nobody else anything; it waits a little for a verdict
    /// that is close, as the upload does.
    /// </summary>
    public async Task VerdictAsync(HttpContext context)
    {
        IResult result;
        try
        {
            var request = await _reader.ReadAsync<ReplayVerdictData>(context.Request, context.RequestAborted);
            if (string.IsNullOrEmpty(request.uid) || request.job <= 0) throw new BadRequestException("unknown replay");
            var verdict = await WaitAsync(request.job, request.uid, context.RequestAborted, System.Math.Min(1.0, _options.VerdictWaitSeconds))
                ?? throw new BadRequestException("unknown replay");
            result = Results.Text(verdict switch
            {
                { Status: ReplayVerdict.Verified } => "1",
                { Status: ReplayVerdict.Refused } v => "0 " + v.Reason,
                _ => "2",
            }, TextType);
        }
        catch (BadRequestException e)
        {
            _logger.LogInformation("Refused {Path}: {Reason}", context.Request.Path.Value, e.Message);
            result = Results.Text(e.Message, TextType, statusCode: StatusCodes.Status400BadRequest);
        }
        await result.ExecuteAsync(context);
    }

    /// <summary>The stage and the total a replay claims: all the web server reads of it; the verifier checks the rest.</summary>
    internal static (string Stage, int Total) Claim(string replay)
    {
        try
        {
            using var doc = JsonDocument.Parse(replay, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("stage", out var stage) && stage.ValueKind == JsonValueKind.String
                && stage.GetString() is { Length: > 0 and <= MaxStageName } name && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')
                && root.TryGetProperty("result", out var r) && r.ValueKind == JsonValueKind.Object
                && r.TryGetProperty("total", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out int total) && total >= 0)
                return (name, total);
        }
        catch (JsonException)
        {
        }
        throw new BadRequestException("not a replay");
    }

    private Task<long?> QueueAsync(string uid, string stage, int total, string replay, CancellationToken cancellationToken) =>
        _database.InTransactionAsync<long?>(async (connection, transaction, ct) =>
        {
            await using (var player = connection.CreateCommand("SELECT 1 FROM app_players WHERE uid = @uid", transaction))
            {
                player.AddParameter("@uid", uid);
                if (await player.ExecuteScalarAsync(ct) is null) return null;
            }
            await using (var pending = connection.CreateCommand(
                "SELECT COUNT(*) FROM replay_jobs WHERE uid = @uid AND status IN ('pending', 'working')", transaction))
            {
                pending.AddParameter("@uid", uid);
                if (Convert.ToInt64(await pending.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) >= _options.MaxPendingPerPlayer)
                    throw new BadRequestException("too many replays waiting");
            }
            await using var insert = connection.CreateCommand(
                "INSERT INTO replay_jobs (uid, stage, claimed_total, replay, status, created_at) VALUES (@uid, @stage, @total, @replay, 'pending', @now) RETURNING id",
                transaction);
            insert.AddParameter("@uid", uid).AddParameter("@stage", stage).AddParameter("@total", total)
                .AddParameter("@replay", replay).AddParameter("@now", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            return Convert.ToInt64(await insert.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        }, cancellationToken);

    /// <summary>Looks for the verdict, quickly at first, then less often, until the wait is over; null when there is no such job (of this uid, when given).</summary>
    private async Task<ReplayVerdict?> WaitAsync(long id, string? uid, CancellationToken cancellationToken, double? waitSeconds = null)
    {
        var watch = Stopwatch.StartNew();
        double wait = waitSeconds ?? _options.VerdictWaitSeconds;
        int delay = 5;
        while (true)
        {
            var verdict = await ReadAsync(id, uid, cancellationToken);
            if (verdict is null or { Done: true }) return verdict;
            if (watch.Elapsed.TotalSeconds >= wait) return verdict;
            await Task.Delay(delay, cancellationToken);
            delay = System.Math.Min(delay * 2, 50);
        }
    }

    private async Task<ReplayVerdict?> ReadAsync(long id, string? uid, CancellationToken cancellationToken)
    {
        await using var connection = await _database.OpenConnectionAsync(cancellationToken);
        await using var query = connection.CreateCommand(
            uid is null ? "SELECT status, reason FROM replay_jobs WHERE id = @id" : "SELECT status, reason FROM replay_jobs WHERE id = @id AND uid = @uid", null);
        query.AddParameter("@id", id);
        if (uid is not null) query.AddParameter("@uid", uid);
        await using var reader = await query.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken)) return null;
        return new ReplayVerdict(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1));
    }
}
