using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace TempoTower.Server.Hosting;

/// <summary>
/// The JSON contracts of what the endpoints return, compiled: a trimmed build (the released game
/// and server) has no reflection-based serialiser, and every reply is a JSON object built by hand.
/// </summary>
[JsonSerializable(typeof(JsonObject))]
internal sealed partial class ServerJsonContext : JsonSerializerContext
{
}
