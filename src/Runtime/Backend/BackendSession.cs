using System.Text.Json.Nodes;

namespace TempoTower.Runtime.Backend;

/// <summary>The logged-in user as the client keeps it: who, the session token, and the user's fields.</summary>
internal sealed record BackendSession(string ObjectId, string UserName, string Token, JsonObject Fields);
