using System.Globalization;
using System.Text.Json.Nodes;

namespace TempoTower.Server.Backend;

/// <summary>The JSON shapes of records, users and errors as clients see them.</summary>
public static class BackendJson
{
    public static string Date(long unixMillis) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMillis).UtcDateTime
            .ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>The access rule every record and user carries: everyone reads, the owner writes.</summary>
    public static JsonObject Acl(string ownerId) => new()
    {
        ["*"] = new JsonObject { ["read"] = true },
        [ownerId] = new JsonObject { ["read"] = true, ["write"] = true },
    };

    public static JsonObject Record(StoredRecord record)
    {
        var json = new JsonObject { ["objectId"] = record.ObjectId };
        CopyFields(record.Fields, json);
        json["createDate"] = Date(record.CreateDate);
        json["updateDate"] = Date(record.UpdateDate);
        json["acl"] = Acl(record.OwnerId);
        return json;
    }

    public static JsonObject User(StoredUser user)
    {
        var json = new JsonObject { ["objectId"] = user.ObjectId, ["userName"] = user.UserName };
        CopyFields(user.Fields, json);
        json["createDate"] = Date(user.CreateDate);
        json["updateDate"] = Date(user.UpdateDate);
        json["acl"] = Acl(user.ObjectId);
        return json;
    }

    public static IResult Error(string code, string message) =>
        Results.Json(new JsonObject { ["code"] = code, ["error"] = message }, statusCode: BackendError.StatusOf(code));

    private static void CopyFields(JsonObject fields, JsonObject target)
    {
        foreach ((string name, JsonNode? value) in fields)
        {
            target[name] = value?.DeepClone();
        }
    }
}
