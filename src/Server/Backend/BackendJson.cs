using System.Globalization;
using System.Text.Json.Nodes;

namespace TempoTower.Server.Backend;

/// <summary>The JSON shapes of records, users and errors as clients see them.</summary>
internal static class BackendJson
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

    /// <summary>
    /// A record as <paramref name="callerId"/> (null without a session) may see it: fields that
    /// the class keeps for the owner are left out for everyone else.
    /// </summary>
    public static JsonObject Record(StoredRecord record, string? callerId, ClassRule? rule)
    {
        var json = new JsonObject { ["objectId"] = record.ObjectId };
        bool owner = callerId == record.OwnerId;
        CopyFields(record.Fields, json, name => owner || rule is null || !rule.IsOwnerOnly(name));
        json["createDate"] = Date(record.CreateDate);
        json["updateDate"] = Date(record.UpdateDate);
        json["acl"] = Acl(record.OwnerId);
        return json;
    }

    /// <summary>
    /// A user as <paramref name="callerId"/> may see it. The user name is the game's device
    /// identifier, which is also its app-server credential, so only the user itself reads it.
    /// </summary>
    public static JsonObject User(StoredUser user, string? callerId)
    {
        var json = new JsonObject { ["objectId"] = user.ObjectId };
        if (callerId == user.ObjectId)
        {
            json["userName"] = user.UserName;
        }
        CopyFields(user.Fields, json, _ => true);
        json["createDate"] = Date(user.CreateDate);
        json["updateDate"] = Date(user.UpdateDate);
        json["acl"] = Acl(user.ObjectId);
        return json;
    }

    /// <summary>The records of a find, each as the caller may see it.</summary>
    public static JsonArray Records(IEnumerable<StoredRecord> records, string? callerId, ClassRule? rule) =>
        new(records.Select(r => (JsonNode)Record(r, callerId, rule)).ToArray());

    public static IResult Error(string code, string message) =>
        Results.Json(new JsonObject { ["code"] = code, ["error"] = message }, statusCode: BackendError.StatusOf(code));

    private static void CopyFields(JsonObject fields, JsonObject target, Func<string, bool> shown)
    {
        foreach ((string name, JsonNode? value) in fields)
        {
            if (shown(name))
            {
                target[name] = value?.DeepClone();
            }
        }
    }
}
