using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Online;

/// <summary>
/// The result board's way to the online ranking: a new best score is saved into the device's
/// ranking record, under the account identifier. Plug an instance into
/// <c>CalculateScore.highScoreSaver</c>.
/// </summary>
public sealed class RankingHighScoreSaver : IHighScoreSaver
{
    /// <summary>Saves only over a lower stored score (a save decided on in an earlier run, whose best may have been beaten since).</summary>
    public bool OnlyIfHigher { get; init; }

    public void SaveHighScore(int score)
    {
        var name = UUIDManager.Instance?.uuid ?? "";
        if (name.Length == 0)
        {
            Log.Warning("No account identifier; the high score is not saved to the ranking");
            return;
        }
        new HighScore(score, name).save(OnlyIfHigher);
    }
}
