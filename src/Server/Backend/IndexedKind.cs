namespace TempoTower.Server.Backend;

/// <summary>The JSON type a typed record column holds.</summary>
public enum IndexedKind
{
    Number,
    Text,
}
