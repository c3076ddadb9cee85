using System.Text.Json.Serialization;

namespace TempoTower.Wire;

/// <summary>Compiled JSON contracts of the wire records; use it through <see cref="WireJson"/>.</summary>
[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(MakeUserData))]
[JsonSerializable(typeof(ItemUseData))]
[JsonSerializable(typeof(ReplayUploadData))]
[JsonSerializable(typeof(ReplayVerdictData))]
[JsonSerializable(typeof(ShopInfoData))]
[JsonSerializable(typeof(StageClearData))]
[JsonSerializable(typeof(UserData))]
// The "/getinfo" reply wraps the record's JSON in a JSON string literal.
[JsonSerializable(typeof(string))]
public sealed partial class WireJsonContext : JsonSerializerContext
{
}
