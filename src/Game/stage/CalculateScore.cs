using TempoTower.Game.Online;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Stage;

/// <summary>
/// The result boards. <see cref="Calculate"/> fills the treasure board (treasure, time and
/// stamina bonuses) and makes its total the stage score; <see cref="StartCalculate"/> fills
/// the judgement board, shows the bird of the colour the score reached and sends a new best
/// score to the ranking.
/// </summary>
public sealed class CalculateScore : Behaviour
{
    internal const string Board = "Canvas/GameClear_new/ScoreBoard/Inner/";
    internal const string OtakaraLabelPath = Board + "お宝スコア/otakara_score_text";
    internal const string TimeLabelPath = Board + "時間/time_score_text";
    internal const string StaminaLabelPath = Board + "体力/miss_score_text";
    internal const string TotalLabelPath = Board + "All_SCORE/all_score_text";
    internal const string GoldLabelPath = Board + "GoldImage/GoldScore";
    internal const string NekoImagePath = Board + "NekoImage";
    internal const string ResultBirdPath = "Canvas/GameClear/FlyBird";
    internal const string HiscoreNoticePath = "Canvas/GameClear/txt_hiscore_update";
    internal const string HighScoreKey = "current_highscore";
    internal const string ClearSoundClip = "music/effect/You Win (1)";

    /// <summary>The result bird in the colour of the medal a score reached: bronze, silver, gold.</summary>
    internal static readonly string[] MedalBirds = ["Main/02_bird_bronze_800px", "Main/03_bird_silver_800px", "Main/04_bird_gold_800px"];

    /// <summary>Gold paid for every cleared stage.</summary>
    internal const string GoldPerClear = "100";

    /// <summary>Its machine: the board's texts go there and "_HATIWARE_ON" is read through it.</summary>
    public StateMachine? fsm;

    /// <summary>
    /// Where a new best score goes: the online ranking record of the device's account, unless
    /// the scene plugs in another. Null saves nowhere (with a warning).
    /// </summary>
    public IHighScoreSaver? highScoreSaver = new RankingHighScoreSaver();

    private FsmVariables Vars => fsm is not null && EngineObject.IsAlive(fsm) ? fsm.Variables : FsmVariables.GlobalVariables;

    private static FsmVariables Globals => FsmVariables.GlobalVariables;

    /// <summary>Fills the treasure board and replaces the stage score by its total.</summary>
    public void Calculate()
    {
        var otakaraLabel = Label(OtakaraLabelPath);
        var timeLabel = Label(TimeLabelPath);
        var staminaLabel = Label(StaminaLabelPath);
        var totalLabel = Label(TotalLabelPath);
        var goldLabel = Label(GoldLabelPath);
        int total = 0;

        int treasure = Globals.GetFsmInt(GameVariables.ClearOtakaraNum).Value * 5000;
        Show(otakaraLabel, GameText.Int(treasure));
        total += treasure;

        // The quicker the clear, the larger the share of the treasure paid again as a time bonus.
        int t = Globals.GetFsmInt(GameVariables.ScoreTimeInt).Value;
        if (t <= 29) total += TimeBonus(timeLabel, treasure, " +100%");
        else if (t <= 59) total += TimeBonus(timeLabel, (int)(treasure * 0.5), " +50%");
        else if (t <= 119) total += TimeBonus(timeLabel, (int)(treasure * 0.25), " +25%");
        else Show(timeLabel, "0%");

        float left = Globals.GetFsmFloat(GameVariables.Power).Value - Globals.GetFsmFloat(GameVariables.PowerVal).Value;
        Vars.GetFsmString(GameVariables.StrPowerLeft).Value = GameText.Float(left);
        float stamina = left * 1000f;
        Show(staminaLabel, GameText.Float(stamina));
        total += (int)stamina;

        if (Vars.GetFsmBool(GameVariables.HatiwareOn).Value)
        {
            var neko = GameObject.Find(NekoImagePath);
            if (neko is null) Log.Error($"CalculateScore: \"{NekoImagePath}\" is missing");
            else neko.SetActive(true);
            total = (int)(total * 1.3);
        }

        var allScore = Globals.GetFsmInt(GameVariables.AllScore);
        allScore.Value = total;
        Vars.GetFsmString(GameVariables.StrAllScore).Value = GameText.Int(allScore.Value);
        Show(totalLabel, GameText.Int(total));

        Vars.GetFsmString(GameVariables.StrGetGold).Value = GoldPerClear;
        Show(goldLabel, GoldPerClear);
    }

    /// <summary>Fills the judgement board and saves a new best score.</summary>
    public void StartCalculate()
    {
        ClearSound();

        var vars = Vars;
        vars.GetFsmString(GameVariables.StrGreat).Value = GameText.Int(Globals.GetFsmInt(GameVariables.GreatScore).Value);
        vars.GetFsmString(GameVariables.StrGood).Value = GameText.Int(Globals.GetFsmInt(GameVariables.GoodScore).Value);
        vars.GetFsmString(GameVariables.StrMiss).Value = GameText.Int(Globals.GetFsmInt(GameVariables.MissScore).Value);
        int s = Globals.GetFsmInt(GameVariables.AllScore).Value;
        vars.GetFsmString(GameVariables.StrAllScore).Value = GameText.Int(s);

        var entry = StageSettings.CurrentEntry();
        var bird = GameObject.Find(ResultBirdPath)?.GetComponent<Image>();
        if (bird is null) Log.Error($"CalculateScore: the result bird \"{ResultBirdPath}\" is missing or has no image");
        if (entry is not null && bird is not null)
        {
            if (s >= entry.clear_point && s < entry.silver_point) TextureSprite.Apply(bird, MedalBirds[0]);
            if (s >= entry.silver_point && s < entry.gold_point) TextureSprite.Apply(bird, MedalBirds[1]);
            if (s >= entry.gold_point) TextureSprite.Apply(bird, MedalBirds[2]);
        }

        int best = Prefs.GetInt(HighScoreKey, 0);
        Log.Debug("current_score=" + s + ",objscore=" + best);
        // Strictly greater: a tie is not a new best. The stored best is refreshed by the ranking
        // itself the next time it fetches the player's record.
        if (s <= best) return;
        Log.Debug("update highscore " + s);
        if (highScoreSaver is null) Log.Warning("CalculateScore: no ranking is connected; the high score is not saved");
        else highScoreSaver.SaveHighScore(s);
        GameObject.Find(HiscoreNoticePath)?.SetActive(true);
    }

    /// <summary>Plays the clear fanfare.</summary>
    public void ClearSound() => OneShotSound.Play("celarsound", ClearSoundClip);

    private static int TimeBonus(Text? label, int bonus, string suffix)
    {
        Show(label, GameText.Int(bonus) + suffix);
        return bonus;
    }

    private static Text? Label(string path)
    {
        var label = GameObject.Find(path)?.GetComponent<Text>();
        if (label is null) Log.Error($"CalculateScore: the label \"{path}\" is missing");
        return label;
    }

    private static void Show(Text? label, string text)
    {
        if (label is not null) label.Content = text;
    }
}
