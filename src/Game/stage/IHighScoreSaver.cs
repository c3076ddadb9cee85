namespace TempoTower.Game.Stage;

/// <summary>
/// Where the result board sends a new best score: the online ranking, under the device's
/// account. The board decides that the score is a new best; the saver only saves it.
/// </summary>
public interface IHighScoreSaver
{
    void SaveHighScore(int score);
}
