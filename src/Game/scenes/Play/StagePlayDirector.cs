using TempoTower.Game.Replay;
using TempoTower.Game.Scenes.Menu;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// The stage's flow, called by name from the stage machine's states: the stage's tempo, treasure
/// and villagers at the start, the stage clock, the outcome, and what follows the result (play
/// again, leave, or the autoplay's quit). The items, the HUD and the result boards are
/// components of their own beside it.
/// </summary>
public sealed class StagePlayDirector : Behaviour
{
    private FsmFloat? _bpm, _wait;
    private double _stageStart = -1;
    private bool _clockWaits;
    private double _stageStartMusic;

    public StageTowerController? Tower { get; set; }
    public StageItems? Items { get; set; }
    public StageHud? Hud { get; set; }
    public StageAutoplayMode? Autoplay { get; set; }

    /// <summary>The stage's beat: the stage's clock starts with its music.</summary>
    public StageBeatClock? Beat { get; set; }

    /// <summary>The stage has begun: its settings are applied and play may be paused.</summary>
    public bool Started { get; private set; }

    /// <summary>The result boards, whose texts are made as play ends.</summary>
    public StageResultBoard? Board { get; set; }

    /// <summary>Writes the stage down as it is played; told of its start and its end.</summary>
    public StageReplayRecorder? Recorder { get; set; }

    /// <summary>Plays a replay into the stage instead of a player; null when a player plays.</summary>
    public StageReplayPlayer? Replayer { get; set; }

    /// <summary>The game ends by itself once the result has been shown (the autoplay, a replay played headless).</summary>
    public bool QuitWhenDone { get; set; }

    /// <summary>The stage outcome once known: "GAME_CLEAR" or "GAME OVER".</summary>
    public string Outcome { get; private set; } = "";

    protected override void Awake()
    {
        var g = GameObject.World.Fsm.Globals;
        _bpm = g.GetFsmFloat(GameVariables.Bpm);
        _wait = g.GetFsmFloat(GameVariables.WaitTimeForBpm);
    }

    /// <summary>Before the stage reset: the player's items are kept.</summary>
    public void BeginStage() => Items?.Keep();

    /// <summary>After the reset: items back, the stage's tempo, treasure and villagers, its name and gauge marks.</summary>
    public void ApplyStage()
    {
        Items?.Restore();
        var name = StageSettings.CurrentStageName();
        var entry = StageTable.For(name);
        if (Items is not null) Items.StartBpm = entry.StartBpm;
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
        Hud?.ShowStage(name, StageSettings.CurrentEntry());
        _stageStart = GameObject.World.Clock.TimeAsDouble;
        Replayer?.Begin();
        Recorder?.Begin();
        Tower?.PreloadPictures();
        Tower?.ReserveForStage();
        DamageCalculate.PreloadPictures();
        OneShotSound.Prepare(8, EffectObjects.InStage);
        Started = true;
    }

    /// <summary>
    /// Play begins (after the tutorial's steps, with the count-in): the stage's time starts now,
    /// for the time bonus and for the time on the top bar, which counts from its first frame;
    /// or, when the music is not heard yet, with the music. The stage's time is the music's
    /// (<see cref="StageBeatClock.MusicTime"/>, held in a pause as the game is): the play keeps
    /// to the music, so a stage measured on it takes the same time with sound as on the silent
    /// device a replay is played back on, however late the output starts, however its first
    /// reading falls on the frames, and however the beat follows the output's steps.
    /// </summary>
    public void StartClock()
    {
        _clockWaits = true;
        _stageStartMusic = Beat is not null && EngineObject.IsAlive(Beat) && Beat.Running ? Beat.MusicTime : 0;
        StartClockWithTheMusic();
    }

    private void StartClockWithTheMusic()
    {
        if (Beat is not null && EngineObject.IsAlive(Beat))
        {
            Beat.Advance();
            // The count-in waits for the beat: until the music moves, the stage has not begun.
            if (!Beat.Running) return;
        }
        _clockWaits = false;
        _stageStart = GameObject.World.Clock.TimeAsDouble;
        if (GetComponent<ChangeActionButton>() is { } time) time.Enabled = true;
    }

    /// <summary>The stage's time in seconds, as measured at its end (the time bonus goes by its whole seconds).</summary>
    public double StageSeconds { get; private set; }

    private double MeasureStage()
    {
        if (_stageStart < 0) return 0;
        if (Beat is null || !EngineObject.IsAlive(Beat) || !Beat.Running || _clockWaits)
            return GameObject.World.Clock.TimeAsDouble - _stageStart;
        Beat.Advance();
        return System.Math.Max(0, Beat.MusicTime - _stageStartMusic);
    }

    /// <summary>The stage is over: the time in whole seconds, the clock stopped, the buttons away.</summary>
    public void FinishStage()
    {
        var g = GameObject.World.Fsm.Globals;
        double seconds = MeasureStage();
        // A replay's end fell on the frames of its recording: its own time is taken, within reason.
        if (Replayer is not null) seconds = Replayer.StageTime(seconds);
        StageSeconds = seconds;
        g.GetFsmInt(GameVariables.ScoreTimeInt).Value = (int)seconds;
        g.GetFsmBool(GameVariables.OnTimeflg).Value = false;
        Items?.EndStage();
        Hud?.HideButtons();
        Recorder?.Finish();
        Board?.PrepareTexts();
    }

    public void MarkCleared() => Outcome = GameEvents.GameClear;
    public void MarkFailed() => Outcome = GameEvents.GameOver;

    // The line of a finished run, written out for both outcomes so the last frame makes no string.
    private static string Finished(bool replay, string outcome) => (replay, outcome) switch
    {
        (true, GameEvents.GameClear) => "Replay finished: " + GameEvents.GameClear,
        (true, GameEvents.GameOver) => "Replay finished: " + GameEvents.GameOver,
        (false, GameEvents.GameClear) => "Autoplay finished: " + GameEvents.GameClear,
        (false, GameEvents.GameOver) => "Autoplay finished: " + GameEvents.GameOver,
        _ => (replay ? "Replay finished: " : "Autoplay finished: ") + outcome,
    };

    /// <summary>Under autoplay the game ends by itself once the result has been shown.</summary>
    public void AutoQuit()
    {
        if (Autoplay is null && !QuitWhenDone) return;
        Log.Info(Finished(Autoplay is null, Outcome));
        GameObject.World.RequestQuit();
    }

    /// <summary>Play again: the same stage from the start.</summary>
    public void Retry() => GameObject.World.LoadScene(PlayScene.Name);

    /// <summary>Leave to the menu, or end the game where there is no menu.</summary>
    public void Leave()
    {
        if (GameObject.World.HasScene(MenuScene.Name)) GameObject.World.LoadScene(MenuScene.Name);
        else GameObject.World.RequestQuit();
    }

    protected override void Update()
    {
        if (_clockWaits) StartClockWithTheMusic();
        // On the result boards Escape goes back, as in the menu; during play it pauses (StagePause).
        if (Outcome.Length > 0 && GameObject.World.Input.GetKeyDown(Key.Escape) && !GameObject.World.Ui.KeyboardCaptured) Leave();
    }
}
