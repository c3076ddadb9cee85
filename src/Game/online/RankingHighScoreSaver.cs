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
    public void SaveHighScore(int score)
    {
        var name = UUIDManager.Instance?.uuid ?? "";
        if (name.Length == 0)
        {
            Log.Warning("No account identifier; the high score is not saved to the ranking");
            return;
        }
        new HighScore(score, name).save();
    }
}
