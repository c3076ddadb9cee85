using System.Globalization;
using TempoTower.Game.Online;
using TempoTower.Game.Stage;
using TempoTower.Game.Store;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// The play scene's own operations, called by name from the stage machine's states: taking the
/// stage name from the host, the stage's tempo and treasure, the fallback action button, the
/// stage clock, the items, and showing the result boards. Labels are rewritten only when their
/// value changes, so a running stage allocates nothing per frame.
/// </summary>
public sealed class StagePlayDirector : Behaviour
{
    private FsmInt? _kusuriHeld, _whistleHeld, _kusuriUsed, _whistleUsed, _count;
    private FsmFloat? _kusuriTime, _bpm, _wait, _power, _powerVal;
    private int _savedKusuri = -1, _savedWhistle = -1;
    private bool _savedCat;
    private int _shownKusuri = int.MinValue, _shownWhistle = int.MinValue, _shownCount = int.MinValue;
    private float _startBpm = 120f;
    private double _stageStart = -1;
    private RectTransform? _hpRect;
    private Image? _hpImage;
    private float _hpFull = 720f;

    /// <summary>Seconds the medicine keeps drops from being judged.</summary>
    public const float MedicineSeconds = 5f;

    public StageTowerBuilder? Tower { get; set; }
    public StageAutoplayMode? Autoplay { get; set; }
    public StateMachine? ResultMachine { get; set; }

    /// <summary>The app-server client on the result board, which reports a cleared stage.</summary>
    public SendDataToAppServer? Uploader { get; set; }

    /// <summary>The app-server client that reports each item the moment it is used.</summary>
    public SendDataToAppServer? ItemReporter { get; set; }

    public GameObject? Hud { get; set; }
    public GameObject? StaminaCanvas { get; set; }
    public GameObject? KusuriButton { get; set; }
    public GameObject? WhistleButton { get; set; }
    public Text? KusuriCount { get; set; }
    public Text? WhistleCount { get; set; }
    public Text? TowerCount { get; set; }
    public Text? StageLabel { get; set; }
    public GameObject? FallbackButton { get; set; }
    public GameObject[] StageButtons { get; set; } = [];
    public RectTransform[] GaugeMarks { get; set; } = [];
    public GameObject? JudgementBoard { get; set; }
    public GameObject? TreasureBoard { get; set; }
    public Text? ResultTitle { get; set; }
    public Text? GreatText { get; set; }
    public Text? GoodText { get; set; }
    public Text? MissText { get; set; }
    public Text? ResultScore { get; set; }

    /// <summary>The action button on screen, for taps of the autoplay.</summary>
    public Button? ActiveActionButton
    {
        get
        {
            foreach (var b in StageButtons)
                if (b.ActiveInHierarchy) return b.GetComponent<Button>();
            return FallbackButton is { ActiveInHierarchy: true } f ? f.GetComponent<Button>() : null;
        }
    }

    /// <summary>The stage outcome once known: "GAME_CLEAR" or "GAME OVER".</summary>
    public string Outcome { get; private set; } = "";

    protected override void Awake()
    {
        var g = GameObject.World.Fsm.Globals;
        _kusuriHeld = g.GetFsmInt(GameVariables.AyasiiKusuriNum);
        _whistleHeld = g.GetFsmInt(GameVariables.WhistleNum);
        _kusuriUsed = g.GetFsmInt(GameVariables.UseKusuriNum);
        _whistleUsed = g.GetFsmInt(GameVariables.UseWhistleNum);
        _kusuriTime = g.GetFsmFloat(GameVariables.KusuriTime);
        _bpm = g.GetFsmFloat(GameVariables.Bpm);
        _wait = g.GetFsmFloat(GameVariables.WaitTimeForBpm);
        _power = g.GetFsmFloat(GameVariables.Power);
        _powerVal = g.GetFsmFloat(GameVariables.PowerVal);
        _count = g.GetFsmInt(GameVariables.AllMurabitoCount);
    }

    /// <summary>Keeps the player's items across the stage reset.</summary>
    public void BeginStage()
    {
        var world = GameObject.World;
        // The stage reset clears the held items; they are the player's holdings, not stage state.
        _savedKusuri = _kusuriHeld!.Value;
        _savedWhistle = _whistleHeld!.Value;
        _savedCat = world.Fsm.Globals.GetFsmBool(GameVariables.HatiwareOn).Value;
        // A medicine still running from the stage before (taken on its last villager) ends here.
        _kusuriTime!.Value = 0f;
    }

    /// <summary>After the reset: items back, the stage's tempo and treasure, the gauge marks.</summary>
    public void ApplyStage()
    {
        if (_savedKusuri >= 0) _kusuriHeld!.Value = _savedKusuri;
        if (_savedWhistle >= 0) _whistleHeld!.Value = _savedWhistle;
        if (_savedCat) GameObject.World.Fsm.Globals.GetFsmBool(GameVariables.HatiwareOn).Value = true;
        var name = StageSettings.CurrentStageName();
        var entry = StageTable.For(name);
        _startBpm = entry.StartBpm;
        _bpm!.Value = entry.StartBpm;
        _wait!.Value = 60f / entry.StartBpm;
        if (Tower is not null)
        {
            Tower.TreasureVillagers = entry.TreasureVillagers;
            Tower.Characters.Clear();
            var config = GameObject.World.Fsm.Globals.GetFsmArray(GameVariables.CharacterConfigOn);
            for (int i = 0; i < config.Length; i++)
                if (config.Get(i) is int n && VillagerCatalog.Find(n) is not null) Tower.Characters.Add(n);
        }
        if (StageLabel is not null) ShowLocalized(StageLabel, StageNameKey(name), name);
        var settings = StageSettings.CurrentEntry();
        if (settings is not null && settings.clear_point > 0 && GaugeMarks.Length == 3)
        {
            int[] points = [settings.clear_point, settings.silver_point, settings.gold_point];
            for (int i = 0; i < 3; i++)
            {
                float y = (float)points[i] / settings.clear_point * 515f - 360f;
                GaugeMarks[i].GameObject.SetActive(y <= 600f);
                GaugeMarks[i].AnchoredPosition = new System.Numerics.Vector2(GaugeMarks[i].AnchoredPosition.X, System.Math.Min(y, 600f));
            }
        }
        _hpRect = GameObject.Find("PlayCanvas/BlackImage/HPBAR IMAGE")?.GetComponent<RectTransform>();
        _hpImage = _hpRect?.GetComponent<Image>();
        if (_hpRect is not null) _hpFull = _hpRect.SizeDelta.Y;
        _stageStart = GameObject.World.Clock.TimeAsDouble;
    }

    /// <summary>Free stages and the tutorial have no button of their own: they get the shared one.</summary>
    public void ShowFallbackButton()
    {
        foreach (var b in StageButtons)
            if (b.ActiveSelf) return;
        FallbackButton?.SetActive(true);
    }

    /// <summary>The stage is over: the time in whole seconds, the clock stopped, the buttons away.</summary>
    public void FinishStage()
    {
        var g = GameObject.World.Fsm.Globals;
        double seconds = _stageStart < 0 ? 0 : GameObject.World.Clock.TimeAsDouble - _stageStart;
        g.GetFsmInt(GameVariables.ScoreTimeInt).Value = (int)seconds;
        g.GetFsmBool(GameVariables.OnTimeflg).Value = false;
        // No drop is left to protect: a medicine taken on the last villager ends with the stage.
        _kusuriTime!.Value = 0f;
        foreach (var b in StageButtons) b.SetActive(false);
        FallbackButton?.SetActive(false);
        KusuriButton?.SetActive(false);
        WhistleButton?.SetActive(false);
    }

    public void MarkCleared() => Outcome = GameEvents.GameClear;
    public void MarkFailed() => Outcome = GameEvents.GameOver;

    /// <summary>Shows both result boards over the stage.</summary>
    public void ShowResult()
    {
        StaminaCanvas?.SetActive(false);
        Hud?.SetActive(false);
        JudgementBoard?.SetActive(true);
        TreasureBoard?.SetActive(true);
    }

    /// <summary>Fills the judgement board from the texts the scoring wrote.</summary>
    public void FillResult()
    {
        bool cleared = Outcome == GameEvents.GameClear;
        if (ResultTitle is not null) ShowLocalized(ResultTitle, cleared ? "result_clear" : "result_gameover", cleared ? "STAGE CLEAR!" : "GAME OVER");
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
        if (GreatText is not null) GreatText.Content = "GREAT  " + great;
        if (GoodText is not null) GoodText.Content = "GOOD  " + good;
        if (MissText is not null) MissText.Content = "MISS  " + miss;
        if (ResultScore is not null) ResultScore.Content = "SCORE  " + score;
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

    /// <summary>Under autoplay the game ends by itself once the result has been shown.</summary>
    public void AutoQuit()
    {
        if (Autoplay is null) return;
        Log.Info($"Autoplay finished: {Outcome}");
        GameObject.World.RequestQuit();
    }

    /// <summary>Play again: the same stage from the start.</summary>
    public void Retry() => GameObject.World.LoadScene(PlayScene.Name);

    /// <summary>Leave to the menu, or end the game where there is no menu.</summary>
    public void Leave()
    {
        if (GameObject.World.HasScene("MenuScreen")) GameObject.World.LoadScene("MenuScreen");
        else GameObject.World.RequestQuit();
    }

    /// <summary>Medicine: drops are not judged for a while; one held medicine is used up.</summary>
    public void UseMedicine()
    {
        if (_kusuriHeld is null || _kusuriHeld.Value <= 0 || Outcome.Length > 0) return;
        _kusuriHeld.Value -= 1;
        _kusuriUsed!.Value += 1;
        _kusuriTime!.Value = MedicineSeconds;
        ReportUse(MedicineItem);
    }

    /// <summary>Whistle: the tempo calms one step (never below the stage's start); one held whistle is used up.</summary>
    public void UseWhistle()
    {
        if (_whistleHeld is null || _whistleHeld.Value <= 0 || Outcome.Length > 0) return;
        // At the starting tempo there is nothing to calm: the whistle is kept.
        if (_bpm!.Value <= _startBpm) return;
        _whistleHeld.Value -= 1;
        _whistleUsed!.Value += 1;
        _bpm!.Value = System.Math.Max(_startBpm, _bpm.Value - 6f);
        _wait!.Value = 60f / _bpm.Value;
        ReportUse(WhistleItem);
    }

    private const string WhistleItem = "2", MedicineItem = "3";

    /// <summary>An item is spent when it is used, however the stage then ends: the server hears of it now.</summary>
    private void ReportUse(string item)
    {
        if (ItemReporter is null || !IsAlive(ItemReporter)) return;
        ItemReporter.StartCoroutine(nameof(SendDataToAppServer.useItem), item);
    }

    protected override void Update()
    {
        // Escape goes back, here as in the menu: the stage is given up and nothing of it is kept.
        if (GameObject.World.Input.GetKeyDown(Key.Escape) && !GameObject.World.Ui.KeyboardCaptured)
        {
            Leave();
            return;
        }
        if (Outcome.Length == 0)
        {
            Show(KusuriButton, KusuriCount, _kusuriHeld!.Value, ref _shownKusuri);
            Show(WhistleButton, WhistleCount, _whistleHeld!.Value, ref _shownWhistle);
        }
        int count = _count!.Value;
        if (count != _shownCount && TowerCount is not null && Tower is not null)
        {
            _shownCount = count;
            TowerCount.Content = count.ToString(CultureInfo.InvariantCulture) + " / " + Tower.TreasureVillagers.ToString(CultureInfo.InvariantCulture);
        }
        if (_hpImage is not null && _hpRect is not null && _hpFull > 0)
        {
            float left = _hpRect.SizeDelta.Y / _hpFull;
            _hpImage.Color = left > 0.5f ? new Color(0.35f, 0.85f, 0.35f) : left > 0.25f ? new Color(0.98f, 0.78f, 0.2f) : new Color(0.95f, 0.3f, 0.25f);
        }
    }

    /// <summary>The language table's key of a stage's display name: "stage_1" for "Stage1", "stage_1_free" for "Stage1_Free".</summary>
    public static string StageNameKey(string stageName)
    {
        if (stageName == "Tutorial") return "stage_tutorial";
        var free = stageName.EndsWith("_Free", StringComparison.Ordinal);
        var core = free ? stageName[..^"_Free".Length] : stageName;
        if (core.Length != "Stage1".Length || !core.StartsWith("Stage", StringComparison.Ordinal) || !char.IsAsciiDigit(core[^1])) return "";
        return "stage_" + core[^1] + (free ? "_free" : "");
    }

    /// <summary>
    /// Gives a label whose key is known only now (the stage, the outcome) its key and its text in
    /// the player's language. A stage or table without that text keeps <paramref name="fallback"/>,
    /// never the missing-text marker.
    /// </summary>
    private static void ShowLocalized(Text label, string key, string fallback)
    {
        var manager = LocalizationManager.instance;
        bool known = key.Length > 0 && IsAlive(manager) && manager!.GetIsReady() && manager.GetLocalizedValue(key) != manager.missingTextString;
        var localized = label.GetComponent<LocalizedText>();
        if (!known)
        {
            // Without a text of its own the label must not be rewritten with the marker when it starts.
            if (localized is not null) localized.Enabled = false;
            label.Content = fallback;
            return;
        }
        if (localized is not null)
        {
            localized.key = key;
            localized.Enabled = true;
        }
        label.Content = manager!.GetLocalizedValue(key);
    }

    private static void Show(GameObject? button, Text? label, int held, ref int shown)
    {
        if (held == shown || button is null) return;
        shown = held;
        button.SetActive(held > 0);
        if (label is not null) label.Content = "x" + held.ToString(CultureInfo.InvariantCulture);
    }
}
