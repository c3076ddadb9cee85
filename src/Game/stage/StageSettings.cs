using System.Runtime.CompilerServices;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Stage;

/// <summary>
/// Reads the stage settings resource and finds the current stage's entry. The stage start,
/// the judgement's bird and the result board all go through here, so they agree on the rule:
/// the first entry named like "local_stage_name".
/// </summary>
public static class StageSettings
{
    /// <summary>The settings resource: "StageSettings" in the resource folder "JSON".</summary>
    public static string ResourcePath { get; } = Path.Combine("JSON", "StageSettings");

    /// <summary>Settings already parsed, by the very text they came from (a reloaded file is a new text).</summary>
    private static readonly ConditionalWeakTable<string, StageData> Parsed = new();

    /// <summary>Loads and parses the settings; null with an error line when they are missing or unreadable.</summary>
    public static StageData? Load()
    {
        var asset = Resources.Load<TextAsset>(ResourcePath);
        if (asset is null)
        {
            Log.Error($"Stage settings not found: {ResourcePath}");
            return null;
        }
        try
        {
            // The stage's rules read the settings at every drop: each text is parsed once.
            if (Parsed.TryGetValue(asset.Text, out var known)) return known;
            var data = StageData.Parse(asset.Text);
            Parsed.AddOrUpdate(asset.Text, data);
            return data;
        }
        catch (FormatException ex)
        {
            Log.Error($"Stage settings could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>The entry of the stage named in "local_stage_name"; null with an error line when there is none.</summary>
    public static StageDataDetail? CurrentEntry()
    {
        var data = Load();
        return data is null ? null : EntryFor(data, CurrentStageName());
    }

    /// <summary>The entry of <paramref name="stageName"/> in <paramref name="data"/>; null with an error line when there is none.</summary>
    public static StageDataDetail? EntryFor(StageData data, string stageName)
    {
        var entry = data.Find(stageName);
        if (entry is null) Log.Error($"Stage settings have no entry for '{stageName}'");
        return entry;
    }

    /// <summary>The global "local_stage_name".</summary>
    public static string CurrentStageName() => FsmVariables.GlobalVariables.GetFsmString(GameVariables.LocalStageName).Value;
}
