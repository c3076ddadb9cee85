namespace TempoTower.Game.Store;

/// <summary>One entry of a language file: a key and its text.</summary>
public sealed class LocalizationItem
{
    public string? key { get; set; }
    public string? value { get; set; }
}
