using System.Text.Json.Nodes;

namespace TempoTower.Server.Backend;

/// <summary>Records of the data classes: create, set fields, read, find and count.</summary>
public static class ClassEndpoints
{
    public static void Map(RouteGroupBuilder group)
    {
        group.MapPost("/classes/{className}", CreateAsync);
        group.MapPut("/classes/{className}/{objectId}", UpdateAsync);
        group.MapGet("/classes/{className}/{objectId}", GetAsync);
        group.MapGet("/classes/{className}", FindAsync);
    }

    private static async Task<IResult> CreateAsync(HttpContext context, string className, BackendOptions options,
        UserStore users, RecordStore records, TimeProvider time)
    {
        BackendNames.CheckClass(className, options);
        string userId = await BackendRequest.RequireUserAsync(context, users, time);
        JsonObject fields = RecordFields.Checked(await BackendRequest.ReadBodyAsync(context, options), BackendNames.RecordReserved);
        if (fields.Count > RecordFields.MaxFields)
        {
            throw new BackendException(BackendError.InvalidValue, $"a record holds at most {RecordFields.MaxFields} fields");
        }
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        string id = await records.CreateAsync(className, userId, fields, now, context.RequestAborted);
        return Results.Json(new JsonObject { ["objectId"] = id, ["createDate"] = BackendJson.Date(now) },
            statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> UpdateAsync(HttpContext context, string className, string objectId,
        BackendOptions options, UserStore users, RecordStore records, TimeProvider time)
    {
        BackendNames.CheckClass(className, options);
        string userId = await BackendRequest.RequireUserAsync(context, users, time);
        if (!ObjectIds.LooksValid(objectId))
        {
            throw new BackendException(BackendError.NotFound, "no such record");
        }
        JsonObject patch = RecordFields.Checked(await BackendRequest.ReadBodyAsync(context, options), BackendNames.RecordReserved);
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await records.UpdateAsync(className, objectId, userId, patch, now, context.RequestAborted);
        return Results.Json(new JsonObject { ["updateDate"] = BackendJson.Date(now) });
    }

    private static async Task<IResult> GetAsync(HttpContext context, string className, string objectId,
        BackendOptions options, RecordStore records)
    {
        BackendNames.CheckClass(className, options);
        StoredRecord? record = ObjectIds.LooksValid(objectId)
            ? await records.GetAsync(className, objectId, context.RequestAborted)
            : null;
        return record is null
            ? throw new BackendException(BackendError.NotFound, "no such record")
            : Results.Json(BackendJson.Record(record));
    }

    private static async Task<IResult> FindAsync(HttpContext context, string className, BackendOptions options,
        RecordStore records)
    {
        BackendNames.CheckClass(className, options);
        IQueryCollection q = context.Request.Query;
        RecordQuery query = RecordQuery.Parse(Single(q, "where"), Single(q, "order"), Single(q, "limit"),
            Single(q, "skip"), Single(q, "count"), options);
        if (query.Count)
        {
            long count = await records.CountAsync(className, query, context.RequestAborted);
            return Results.Json(new JsonObject { ["count"] = count });
        }
        List<StoredRecord> found = await records.FindAsync(className, query, context.RequestAborted);
        var results = new JsonArray();
        foreach (StoredRecord record in found)
        {
            results.Add(BackendJson.Record(record));
        }
        return Results.Json(new JsonObject { ["results"] = results });
    }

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
