using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Replay;

/// <summary>
/// The digest of the rules a stage is played under: the stage settings resource, the stages'
/// tempos and treasure heights, and the items' strengths. A replay carries the digest it was
/// recorded with; one played under other rules would not give its result again, so it is
/// refused before it is played.
/// </summary>
public static class RulesDigest
{
    /// <summary>The digest of this game's rules, 64 lower-case hex digits.</summary>
    public static string Current()
    {
        var text = new StringBuilder();
        var settings = Resources.Load<TextAsset>(StageSettings.ResourcePath);
        text.Append(settings?.Text.ReplaceLineEndings("\n") ?? "").Append('\n');
        foreach (var name in StageTable.StageNames.OrderBy(n => n, StringComparer.Ordinal))
        {
            var e = StageTable.For(name);
            text.Append(CultureInfo.InvariantCulture, $"{name}:{e.TreasureVillagers}:{e.StartBpm:R}\n");
        }
        text.Append(CultureInfo.InvariantCulture, $"medicine:{StageItems.MedicineSeconds:R}:whistle:{StageItems.WhistleCalm:R}\n");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>The game's version, as the replay records it.</summary>
    public static string GameVersion => Game.GameVersion.Text;
}
