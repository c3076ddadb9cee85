namespace TempoTower.Game.Store;

/// <summary>A language file: {"items": [{"key": ..., "value": ...}, ...]}.</summary>
public sealed class LocalizationData
{
    public LocalizationItem[]? items { get; set; }
}
