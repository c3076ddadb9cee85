namespace TempoTower.Server.Backend;

/// <summary>How many records an owner may hold: of the class being written, and over all classes.</summary>
internal sealed record RecordLimits(bool OnePerOwner, int MaxPerOwner);
