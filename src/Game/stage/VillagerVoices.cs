namespace TempoTower.Game.Stage;

/// <summary>
/// Which call each villager object makes. Fourteen voices between "HOI_1" and "HOI_16" (there
/// is no 9 or 15); a name the table does not know gets "HOI_13", the most common voice.
/// </summary>
public static class VillagerVoices
{
    /// <summary>The voice of villagers that are not in the table.</summary>
    public const string DefaultVoice = "HOI_13";

    /// <summary>The folder of the voice clips: a voice "HOI_5" plays "music/voice/HOI_5".</summary>
    public const string VoiceFolder = "music/voice/";

    private static readonly Dictionary<string, string> ByName = Build();

    /// <summary>Every voice name that some villager has.</summary>
    public static IReadOnlyList<string> AllVoices { get; } =
        ["HOI_1", "HOI_2", "HOI_3", "HOI_4", "HOI_5", "HOI_6", "HOI_7", "HOI_8", "HOI_10", "HOI_11", "HOI_12", "HOI_13", "HOI_14", "HOI_16"];

    /// <summary>The voice of a villager object name ("Char32" is "HOI_16"); exact, case-sensitive.</summary>
    public static string VoiceOf(string? villagerName) =>
        villagerName is not null && ByName.TryGetValue(villagerName, out var voice) ? voice : DefaultVoice;

    /// <summary>The clip resource path of a voice name.</summary>
    public static string ClipPath(string voice) => ClipPaths.TryGetValue(voice, out var path) ? path : VoiceFolder + voice;

    /// <summary>The clip paths of the voices villagers have, made once: a villager calls at every drop.</summary>
    private static readonly Dictionary<string, string> ClipPaths = AllVoices.ToDictionary(v => v, v => VoiceFolder + v, StringComparer.Ordinal);

    private static Dictionary<string, string> Build()
    {
        var table = new (string Voice, int[] Villagers)[]
        {
            ("HOI_1", [3, 20, 22, 25, 27, 30, 35, 36, 40, 45, 51]),
            ("HOI_2", [8, 10, 12, 21, 42, 46]),
            ("HOI_3", [9]),
            ("HOI_4", [16]),
            ("HOI_5", [5, 38, 44]),
            ("HOI_6", [29, 49]),
            ("HOI_7", [19]),
            ("HOI_8", [6, 11, 18, 33, 41, 47, 50]),
            ("HOI_10", [17, 26, 34]),
            ("HOI_11", [13, 15, 24]),
            ("HOI_12", [1, 2, 14, 31, 37, 43]),
            ("HOI_13", [7, 23, 28, 48]),
            ("HOI_14", [4, 39]),
            ("HOI_16", [32]),
        };
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (voice, villagers) in table)
            foreach (var n in villagers) map.Add("Char" + n, voice);
        return map;
    }
}
