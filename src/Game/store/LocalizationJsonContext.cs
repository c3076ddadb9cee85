using System.Text.Json.Serialization;

namespace TempoTower.Game.Store;

/// <summary>The language files' JSON contract, compiled for the trimmed builds (no reflection there).</summary>
[JsonSerializable(typeof(LocalizationData))]
internal sealed partial class LocalizationJsonContext : JsonSerializerContext
{
}
