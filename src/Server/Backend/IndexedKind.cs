namespace TempoTower.Server.Backend;

/// <summary>The JSON type a typed record column holds.</summary>
internal enum IndexedKind
{
    Number,
    Text,
}
