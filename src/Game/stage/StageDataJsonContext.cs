using System.Text.Json;
using System.Text.Json.Serialization;

namespace TempoTower.Game.Stage;

/// <summary>
/// The stage settings' JSON contract, compiled: the released builds are trimmed, and there the
/// serialiser has no reflection to fall back on. Fields are the keys; comments and trailing
/// commas are allowed, since the file is edited by hand.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(StageData))]
internal sealed partial class StageDataJsonContext : JsonSerializerContext
{
}
