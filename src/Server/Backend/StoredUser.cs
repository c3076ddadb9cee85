using System.Text.Json.Nodes;

namespace TempoTower.Server.Backend;

/// <summary>A user record as read from the database; the password hash never leaves the store.</summary>
internal sealed record StoredUser(string ObjectId, string UserName, JsonObject Fields, long CreateDate, long UpdateDate);
