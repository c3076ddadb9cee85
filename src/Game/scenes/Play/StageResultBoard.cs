using TempoTower.Game.Online;
using TempoTower.Game.Replay;
using TempoTower.Game.Scenes.Menu;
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

    /// <summary>The scoring on the board, which makes the board's texts.</summary>
    public CalculateScore? Scoring { get; set; }

    /// <summary>Play is over: the scoring makes the board's texts now, off the frame, in the player's language.</summary>
    public void PrepareTexts()
    {
        var format = MenuUi.Tr("result_reason_score");
        Scoring?.PrepareTexts(format, MenuUi.Tr("result_reason_stamina"), MenuUi.Tr("result_reason_tower"));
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
        var settings = StageSettings.CurrentEntry();
        if (cleared)
        {
            var v = ResultMachine?.Variables;
            if (v is null) return;
            // The texts the scoring wrote, on the lines made with them when they are those.
            var made = Scoring?.Shown;
            Parts.Great.Content = Line("GREAT  ", v.GetFsmString(GameVariables.StrGreat).Value, made?.Great, made?.GreatLine);
            Parts.Good.Content = Line("GOOD  ", v.GetFsmString(GameVariables.StrGood).Value, made?.Good, made?.GoodLine);
            Parts.Miss.Content = Line("MISS  ", v.GetFsmString(GameVariables.StrMiss).Value, made?.Miss, made?.MissLine);
            Parts.Score.Content = Line("SCORE  ", v.GetFsmString(GameVariables.StrAllScore).Value, made?.TotalText, made?.TotalLine);
            Parts.Reason.Content = "";
        }
        else
        {
            // No board scored a failed stage: the counts and the judged score come from the play itself.
            if (Scoring?.Texts() is not { } texts) return;
            Parts.Great.Content = texts.GreatLine;
            Parts.Good.Content = texts.GoodLine;
            Parts.Miss.Content = texts.MissLine;
            Parts.Score.Content = texts.JudgedLine;
            Parts.Reason.Content = settings is null ? "" : texts.Reason;
        }
        int points = GameObject.World.Fsm.Globals.GetFsmInt(GameVariables.AllScore).Value;
        var medalKey = settings is null ? null : MedalKey(points, settings);
        Parts.Medal.Content = medalKey is null ? "" : MenuUi.Tr(medalKey);
        Parts.VideoBonus.GameObject.SetActive(VideoBonusApplied);
        // The scoring shows the notice of a new best; it gets its own call over the fanfare.
        if (cleared && NewBestNotice() is { ActiveSelf: true })
            OneShotSound.Play(EffectObjects.NewBest, ActionSounds.NewBest);
    }

    // Found once: a lookup by path splits it, which would allocate in the frame the board fills.
    private GameObject? _newBestNotice;

    private GameObject? NewBestNotice() => _newBestNotice ??= Parts?.Judgement.Transform.Find(NewBestNoticeName)?.GameObject;

    private const string NewBestNoticeName = "txt_hiscore_update";

    private static string Line(string caption, string value, string? madeValue, string? madeLine) =>
        madeLine is not null && ReferenceEquals(value, madeValue) ? madeLine : caption + value;

    /// <summary>True when the stage was played inside the rewarded video's bonus window (its x2 badge was up).</summary>
    public bool VideoBonusApplied => GameObject.World.Find("Canvas/PlayCanvas/Fly Bird/Scorex2") is { ActiveSelf: true };

    /// <summary>The medal a score earns by the stage's points, as the result bird shows it; null below the clear point.</summary>
    public static string? MedalKey(int score, StageDataDetail settings) =>
        score >= settings.gold_point ? "medal_gold"
        : score >= settings.silver_point ? "medal_silver"
        : score >= settings.clear_point ? "medal_bronze"
        : null;

    /// <summary>The sounds the boards play: the clear's fanfare, a new best's call and a treasure's sparkle.</summary>
    internal static readonly string[] Sounds = [CalculateScore.ClearSoundClip, ActionSounds.NewBest, ActionSounds.Treasure];

    // The report writes the treasure's number, then its picture: the picture is the last word.
    protected override void Start()
    {
        if (ResultMachine is not null) ResultMachine.Variables.GetFsmObject(GameVariables.SetOtakaraImg).Changed += OnTreasure;
        // Decoded with the scene, not at their first play in the frame the board opens (a
        // fanfare's decode alone costs that frame about 5 ms).
        var world = GameObject.World;
        foreach (var path in Sounds)
            if (world.Resources.Exists(path) && Resources.Load<AudioClip>(path) is { } clip) world.Audio.Prepare(clip);
        Scoring?.PrepareBoard();
        NewBestNotice();
        // A device with an account reports a clear: the treasure it may win is ready beforehand.
        if (Uploader is not null && Prefs.GetString(SendDataToAppServer.UuidKey, "").Length > 0) Uploader.PrepareStageClear(StageSettings.CurrentStageName());
        VerifiedRankingSave.Prepare(world);
    }

    protected override void OnDestroy()
    {
        if (ResultMachine is not null && EngineObject.IsAlive(ResultMachine)) ResultMachine.Variables.GetFsmObject(GameVariables.SetOtakaraImg).Changed -= OnTreasure;
    }

    /// <summary>The clear's report named a treasure won: its picture and the announcement, with a sparkle of sound.</summary>
    private void OnTreasure(EngineObject? image)
    {
        if (Parts is null || ResultMachine is null) return;
        if (ResultMachine.Variables.GetFsmInt(GameVariables.OtakaraId).Value <= 0 || image is not Sprite picture) return;
        Parts.FoundPicture.Sprite = picture;
        Parts.Found.SetActive(true);
        OneShotSound.Play(EffectObjects.Treasure, ActionSounds.Treasure);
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
        Uploader.SendStageClear(StageSettings.CurrentStageName());
    }
}
