using System.Text.Json.Nodes;

namespace TempoTower.Server.Backend;

/// <summary>A data-class record as read from the database.</summary>
internal sealed record StoredRecord(string ObjectId, string OwnerId, JsonObject Fields, long CreateDate, long UpdateDate);
