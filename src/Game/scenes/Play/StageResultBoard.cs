using TempoTower.Game.Online;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// The result boards at the stage's end: shown over the stage, the judgement board filled from
/// the scoring's texts (or, for a failed stage, from the play itself), and a cleared stage
/// reported to the app server.
/// </summary>
public sealed class StageResultBoard : Behaviour
{
    public PlayResultParts? Parts { get; set; }

    /// <summary>The result machine, whose texts the scoring writes.</summary>
    public StateMachine? ResultMachine { get; set; }

    /// <summary>The app-server client on the result board, which reports a cleared stage.</summary>
    public SendDataToAppServer? Uploader { get; set; }

    public StagePlayDirector? Director { get; set; }
    public StageHud? Hud { get; set; }

    /// <summary>Shows both result boards over the stage.</summary>
    public void Show()
    {
        Hud?.Hide();
        Parts?.Judgement.SetActive(true);
        Parts?.Treasure.SetActive(true);
    }

    /// <summary>Fills the judgement board from the texts the scoring wrote.</summary>
    public void Fill()
    {
        if (Parts is null) return;
        bool cleared = Director?.Outcome == GameEvents.GameClear;
        PlayUi.ShowLocalized(Parts.Title, cleared ? "result_clear" : "result_gameover", cleared ? "STAGE CLEAR!" : "GAME OVER");
        // Only a clear is scored by the treasure board: a game over shows no total beside its score.
        foreach (var row in Parts.ScoreRows) row.SetActive(cleared);
        Parts.NoBonus.SetActive(!cleared);
        string great, good, miss, score;
        if (cleared)
        {
            var v = ResultMachine?.Variables;
            if (v is null) return;
            great = v.GetFsmString(GameVariables.StrGreat).Value;
            good = v.GetFsmString(GameVariables.StrGood).Value;
            miss = v.GetFsmString(GameVariables.StrMiss).Value;
            score = v.GetFsmString(GameVariables.StrAllScore).Value;
        }
        else
        {
            // No board scored a failed stage: the counts and the judged score come from the play itself.
            var g = GameObject.World.Fsm.Globals;
            great = GameText.Int(g.GetFsmInt(GameVariables.GreatScore).Value);
            good = GameText.Int(g.GetFsmInt(GameVariables.GoodScore).Value);
            miss = GameText.Int(g.GetFsmInt(GameVariables.MissScore).Value);
            score = GameText.Int(g.GetFsmInt(GameVariables.AllScore).Value);
        }
        Parts.Great.Content = "GREAT  " + great;
        Parts.Good.Content = "GOOD  " + good;
        Parts.Miss.Content = "MISS  " + miss;
        Parts.Score.Content = "SCORE  " + score;
    }

    /// <summary>
    /// Reports the cleared stage to the app server with the board's texts. The server keeps the
    /// stage's best score, awards its treasure and pays the clear's gold, so the menu's stage cards,
    /// collection and shop see the clear at their next fetch. A device that never reached the
    /// server has no account there to report to.
    /// </summary>
    public void UploadClear()
    {
        if (Uploader is null) return;
        if (Prefs.GetString(SendDataToAppServer.UuidKey, "").Length == 0)
        {
            Log.Info("No app-server account yet; the cleared stage is not reported");
            return;
        }
        Uploader.StartCoroutine(nameof(SendDataToAppServer.saveStageClearData), StageSettings.CurrentStageName());
    }
}
