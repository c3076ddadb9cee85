using System.Text.Json.Serialization;

namespace TempoTower.Wire;

/// <summary>Compiled JSON contracts of the wire records; use it through <see cref="WireJson"/>.</summary>
[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(MakeUserData))]
[JsonSerializable(typeof(ItemUseData))]
[JsonSerializable(typeof(ReplayUploadData))]
[JsonSerializable(typeof(ShopInfoData))]
[JsonSerializable(typeof(StageClearData))]
[JsonSerializable(typeof(UserData))]
public sealed partial class WireJsonContext : JsonSerializerContext
{
}
