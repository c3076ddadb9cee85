/*
 * Serves the create, update, read, find and count requests on data-class records. Each handler
 * checks the class name first, then turns the request into checked fields or a RecordQuery,
 * applies the class's ClassRule if it has one, and leaves storage to RecordStore. Writes need a
 * session, and the caller's id goes to the store with the data. Reads work without one, and the
 * optional caller id decides which owner-only fields are shown. A refused request throws
 * BackendException instead of returning a result.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using TempoTower.Server.Hosting;
using TempoTower.Server.Replays;

namespace TempoTower.Server.Backend;

/// <summary>Records of the data classes: create, set fields, read, find and count.</summary>
internal static class ClassEndpoints
{
    public static void Map(RouteGroupBuilder group)
    {
        // Writes and reads draw on separate rate-limit policies. Counting has no route of its own:
        // FindAsync answers it when the query says count=1.
        group.MapPost("/classes/{className}", CreateAsync).RequireRateLimiting(RateLimitPolicies.Writes);
        group.MapPut("/classes/{className}/{objectId}", UpdateAsync).RequireRateLimiting(RateLimitPolicies.Writes);
        group.MapGet("/classes/{className}/{objectId}", GetAsync).RequireRateLimiting(RateLimitPolicies.Reads);
        group.MapGet("/classes/{className}", FindAsync).RequireRateLimiting(RateLimitPolicies.Reads);
    }

    /// <summary>
    /// The checks run before the store is called, so a refused record leaves nothing behind. The
    /// one-per-owner and total limits are different: they travel to the store in RecordLimits.
    /// </summary>
    private static async Task<IResult> CreateAsync(HttpContext context, string className, BackendOptions options,
        UserStore users, RecordStore records, TimeProvider time)
    {
        BackendNames.CheckClass(className, options);
        SessionUser caller = await BackendRequest.RequireSessionAsync(context, users, time);
        JsonObject fields = RecordFields.Checked(await BackendRequest.ReadBodyAsync(context, options), BackendNames.RecordReserved);
        if (fields.Count > RecordFields.MaxFields)
        {
            throw new BackendException(BackendError.InvalidValue, $"a record holds at most {RecordFields.MaxFields} fields");
        }
        ClassRule? rule = options.RuleOf(className);
        // A missing owner field and an explicit JSON null both read as null here, so they pass and
        // are then overwritten with the caller's name. Any other value must be a string exactly
        // equal to that name, case included.
        if (rule?.OwnerNameField is { } ownerField)
        {
            // The owner's name is the server's to write: a record in someone else's name would
            // take their place in the ranking.
            if (fields[ownerField] is { } sent && !(sent.GetValueKind() == JsonValueKind.String && sent.GetValue<string>() == caller.UserName))
            {
                throw new BackendException(BackendError.Forbidden, $"{ownerField} must be the caller's own user name");
            }
            fields[ownerField] = caller.UserName;
        }
        CheckWholeNumber(fields, rule);
        await VerifiedScoreRule.CheckAsync(context, fields, rule, caller.UserName);
        // One clock reading serves both the stored record and the reply, so the createDate the
        // client sees is the one handed to the store.
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        string id = await records.CreateAsync(className, caller.Id, fields, now,
            new RecordLimits(rule?.OnePerOwner ?? false, options.MaxRecordsPerUser), context.RequestAborted);
        return Results.Json(new JsonObject { ["objectId"] = id, ["createDate"] = BackendJson.Date(now) },
            statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> UpdateAsync(HttpContext context, string className, string objectId,
        BackendOptions options, UserStore users, RecordStore records, TimeProvider time)
    {
        BackendNames.CheckClass(className, options);
        SessionUser caller = await BackendRequest.RequireSessionAsync(context, users, time);
        string userId = caller.Id;
        // An id of impossible form gets the same answer as an unknown one, before the body is
        // read.
        if (!ObjectIds.LooksValid(objectId))
        {
            throw new BackendException(BackendError.NotFound, "no such record");
        }
        // The patch's own size is not checked here, because the cap concerns the merged record:
        // RecordFields.Merge counts the fields after merging.
        JsonObject patch = RecordFields.Checked(await BackendRequest.ReadBodyAsync(context, options), BackendNames.RecordReserved);
        ClassRule? rule = options.RuleOf(className);
        CheckWholeNumber(patch, rule);
        await VerifiedScoreRule.CheckAsync(context, patch, rule, caller.UserName);
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // The user id goes along so that the store can tie the change to the owner, and the
        // owner-name field is named separately because this method does not compare it with the
        // caller's name as CreateAsync does.
        await records.UpdateAsync(className, objectId, userId, patch, now, context.RequestAborted,
            rule?.OwnerNameField is { } ownerField ? [ownerField] : null);
        return Results.Json(new JsonObject { ["updateDate"] = BackendJson.Date(now) });
    }

    private static async Task<IResult> GetAsync(HttpContext context, string className, string objectId,
        BackendOptions options, UserStore users, RecordStore records, TimeProvider time)
    {
        BackendNames.CheckClass(className, options);
        StoredRecord? record = ObjectIds.LooksValid(objectId)
            ? await records.GetAsync(className, objectId, context.RequestAborted)
            : null;
        if (record is null)
        {
            throw new BackendException(BackendError.NotFound, "no such record");
        }
        SessionUser? caller = await BackendRequest.OptionalSessionAsync(context, users, time);
        return Results.Json(BackendJson.Record(record, caller?.Id, options.RuleOf(className)));
    }

    private static async Task<IResult> FindAsync(HttpContext context, string className, BackendOptions options,
        UserStore users, RecordStore records, TimeProvider time)
    {
        BackendNames.CheckClass(className, options);
        IQueryCollection q = context.Request.Query;
        ClassRule? rule = options.RuleOf(className);
        // Parsing comes before the session look-up and the database call, so a malformed query
        // costs neither.
        RecordQuery query = RecordQuery.Parse(Single(q, "where"), Single(q, "order"), Single(q, "limit"),
            Single(q, "skip"), Single(q, "count"), options, rule);
        SessionUser? caller = await BackendRequest.OptionalSessionAsync(context, users, time);
        TimeSpan limit = TimeSpan.FromSeconds(options.QueryTimeoutSeconds);
        if (query.Count)
        {
            long count = await records.CountAsync(className, query, caller?.Id, limit, context.RequestAborted);
            return Results.Json(new JsonObject { ["count"] = count });
        }
        List<StoredRecord> found = await records.FindAsync(className, query, caller?.Id, limit, context.RequestAborted);
        return Results.Json(new JsonObject { ["results"] = BackendJson.Records(found, caller?.Id, rule) });
    }

    /// <summary>
    /// A class's score must be a whole number in range: one fraction would push every rank count
    /// of the class off the fast path, and a huge one would top the board for good.
    /// </summary>
    private static void CheckWholeNumber(JsonObject fields, ClassRule? rule)
    {
        // A patch that leaves the field out passes untouched, since only a written value needs
        // checking.
        if (rule?.WholeNumberField is not { } field || !fields.ContainsKey(field))
        {
            return;
        }
        double? value = fields[field] is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? RecordFields.NumberOf(v) : null;
        // Text, JSON null and numbers without a finite double value arrive here as null and are
        // refused, so a null cannot blank the score. With the default maximum, 12 and 12.0 pass,
        // while 12.5, -1 and 2147483648 fail.
        if (value is not { } n || n != Math.Floor(n) || n < 0 || n > rule.MaxWholeNumber)
        {
            throw new BackendException(BackendError.InvalidValue,
                FormattableString.Invariant($"{field} must be a whole number from 0 to {rule.MaxWholeNumber}"));
        }
    }

    /// <summary>
    /// A repeated parameter such as limit=5&amp;limit=9 is refused rather than one value being
    /// picked. An absent one gives null and "limit=" gives an empty text; RecordQuery.Parse treats
    /// both as not given.
    /// </summary>
    private static string? Single(IQueryCollection query, string name)
    {
        var values = query[name];
        return values.Count switch
        {
            0 => null,
            1 => values[0],
            _ => throw new BackendException(BackendError.InvalidParameter, $"{name} given more than once"),
        };
    }
}
