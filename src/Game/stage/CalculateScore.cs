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
        var texts = _shown = Texts();

        Show(otakaraLabel, texts.Treasure);
        Show(timeLabel, texts.Time);
        Vars.GetFsmString(GameVariables.StrPowerLeft).Value = texts.PowerLeft;
        Show(staminaLabel, texts.Stamina);

        if (Vars.GetFsmBool(GameVariables.HatiwareOn).Value)
        {
            var neko = GameObject.Find(NekoImagePath);
            if (neko is null) Log.Error($"CalculateScore: \"{NekoImagePath}\" is missing");
            else neko.SetActive(true);
        }

        Globals.GetFsmInt(GameVariables.AllScore).Value = texts.Total;
        Vars.GetFsmString(GameVariables.StrAllScore).Value = texts.TotalText;
        Show(totalLabel, texts.TotalText);

        Vars.GetFsmString(GameVariables.StrGetGold).Value = GoldPerClear;
        Show(goldLabel, GoldPerClear);
    }

    /// <summary>Fills the judgement board and saves a new best score.</summary>
    public void StartCalculate()
    {
        ClearSound();

        var vars = Vars;
        var shown = _shown;
        int great = Globals.GetFsmInt(GameVariables.GreatScore).Value, good = Globals.GetFsmInt(GameVariables.GoodScore).Value,
            miss = Globals.GetFsmInt(GameVariables.MissScore).Value, s = Globals.GetFsmInt(GameVariables.AllScore).Value;
        bool made = shown is not null && Equals(shown.Figures.Culture, System.Globalization.CultureInfo.CurrentCulture);
        vars.GetFsmString(GameVariables.StrGreat).Value = made && great == shown!.Figures.Great ? shown.Great : GameText.Int(great);
        vars.GetFsmString(GameVariables.StrGood).Value = made && good == shown!.Figures.Good ? shown.Good : GameText.Int(good);
        vars.GetFsmString(GameVariables.StrMiss).Value = made && miss == shown!.Figures.Miss ? shown.Miss : GameText.Int(miss);
        vars.GetFsmString(GameVariables.StrAllScore).Value = made && s == shown!.Total ? shown.TotalText : GameText.Int(s);

        var entry = StageSettings.CurrentEntry();
        var bird = GameObject.Find(ResultBirdPath)?.GetComponent<Image>();
        if (bird is null) Log.Error($"CalculateScore: the result bird \"{ResultBirdPath}\" is missing or has no image");
        if (entry is not null && bird is not null)
        {
            if (s >= entry.clear_point && s < entry.silver_point) Medal(bird, 0);
            if (s >= entry.silver_point && s < entry.gold_point) Medal(bird, 1);
            if (s >= entry.gold_point) Medal(bird, 2);
        }

        int best = Prefs.GetInt(HighScoreKey, 0);
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("current_score=" + s + ",objscore=" + best);
        // Strictly greater: a tie is not a new best. The stored best is refreshed by the ranking
        // itself the next time it fetches the player's record.
        if (s <= best) return;
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("update highscore " + s);
        if (highScoreSaver is null) Log.Warning("CalculateScore: no ranking is connected; the high score is not saved");
        else highScoreSaver.SaveHighScore(s);
        GameObject.Find(HiscoreNoticePath)?.SetActive(true);
    }

    // The texts of this result: made off the frame as play ended, or now when its figures have
    // changed since (or nobody asked for them ahead). Those the treasure board showed are kept
    // for the judgement board.
    private readonly ResultTexts _prepared = new();
    private ResultTexts? _now, _shown;
    private string _reasonFormat = "", _staminaCause = "", _towerCause = "";

    /// <summary>
    /// Play is over: the board's texts are made now from the figures it left, off the frame, so
    /// the frames of the board make no string. The lines of a lost stage's reason are the
    /// language's, given by the board.
    /// </summary>
    public void PrepareTexts(string reasonFormat, string staminaCause, string towerCause)
    {
        _reasonFormat = reasonFormat ?? "";
        _staminaCause = staminaCause ?? "";
        _towerCause = towerCause ?? "";
        // Still making the last ones (a stage ended twice within a moment): the board makes its own.
        if (!_prepared.IsDone) return;
        _prepared.Figures = Figures();
        OffFrameWorker.Run(_prepared);
    }

    /// <summary>Waits for the texts being made off the frame; false when <paramref name="timeout"/> passed first.</summary>
    internal bool WaitForTexts(TimeSpan timeout) => _prepared.Wait(timeout);

    /// <summary>The texts the treasure board was filled with; null before it was.</summary>
    public ResultTexts? Shown => _shown;

    /// <summary>The texts of the result as the figures stand now.</summary>
    public ResultTexts Texts()
    {
        var figures = Figures();
        if (_prepared.IsDone && _prepared.Made && _prepared.Figures == figures) return _prepared;
        var now = _now ??= new ResultTexts();
        now.Figures = figures;
        now.Make();
        return now;
    }

    private ResultFigures Figures()
    {
        var g = Globals;
        return new ResultFigures(
            g.GetFsmInt(GameVariables.ClearOtakaraNum).Value,
            g.GetFsmInt(GameVariables.ScoreTimeInt).Value,
            g.GetFsmFloat(GameVariables.Power).Value,
            g.GetFsmFloat(GameVariables.PowerVal).Value,
            Vars.GetFsmBool(GameVariables.HatiwareOn).Value,
            g.GetFsmInt(GameVariables.AllScore).Value,
            g.GetFsmInt(GameVariables.GreatScore).Value,
            g.GetFsmInt(GameVariables.GoodScore).Value,
            g.GetFsmInt(GameVariables.MissScore).Value,
            StageSettings.CurrentEntry()?.clear_point ?? 0,
            _reasonFormat, _staminaCause, _towerCause,
            System.Globalization.CultureInfo.CurrentCulture);
    }

    // The medal birds' sprites, made with the board rather than in the frame that shows one.
    private readonly Sprite?[] _medals = new Sprite?[MedalBirds.Length];

    private void Medal(Image bird, int medal)
    {
        if (_medals[medal] is { } sprite) bird.Sprite = sprite;
        else TextureSprite.Apply(bird, MedalBirds[medal]);
    }

    /// <summary>
    /// Makes what the board's frames would otherwise meet for the first time: the medal birds'
    /// sprites, the preference store and the ranking's account. Called while the scene is built
    /// (the board sits hidden, so its own start comes only in the frame it opens).
    /// </summary>
    public void PrepareBoard()
    {
        for (int i = 0; i < MedalBirds.Length; i++) _medals[i] = TextureSprite.Of(MedalBirds[i]);
        Prefs.GetInt(HighScoreKey, 0);
        if (highScoreSaver is RankingHighScoreSaver ranking) ranking.Prepare();
    }

    // A new best handed off in the last moment before a quit still reaches the backend's queue.
    protected override void OnApplicationQuit() => (highScoreSaver as RankingHighScoreSaver)?.Finish(TimeSpan.FromSeconds(2));

    /// <summary>Plays the clear fanfare.</summary>
    public void ClearSound() => OneShotSound.Play(EffectObjects.Fanfare, ClearSoundClip);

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
