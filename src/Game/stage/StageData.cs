using System.Text.Json;
using System.Text.Json.Serialization;

namespace TempoTower.Game.Stage;

/// <summary>The stage settings: every stage's entry, in file order.</summary>
public sealed class StageData
{
    [JsonInclude] public StageDataDetail[] info = [];

    /// <summary>
    /// The first entry whose name equals <paramref name="stageName"/> exactly; later entries of
    /// the same name are never used. Null when no entry has that name.
    /// </summary>
    public StageDataDetail? Find(string? stageName)
    {
        foreach (var entry in info)
            if (entry is not null && string.Equals(entry.name, stageName, StringComparison.Ordinal)) return entry;
        return null;
    }

    /// <summary>Parses the settings text. Throws <see cref="FormatException"/> on a text that is not valid settings.</summary>
    public static StageData Parse(string json)
    {
        StageData? data;
        try
        {
            data = JsonSerializer.Deserialize(json, StageDataJsonContext.Default.StageData);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"stage settings are not valid: {ex.Message}", ex);
        }
        if (data is null) throw new FormatException("stage settings are empty (null)");
        data.info ??= [];
        return data;
    }
}
