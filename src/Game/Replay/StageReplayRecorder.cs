using System.Text;
using TempoTower.Game;
using TempoTower.Game.Online;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Replay;

/// <summary>
/// Writes down a stage as it is played: what it started from, every drop and item at its beat
/// count, every judgement, and at the end the result, into the data folder's replays. A result
/// that beats the player's best is sent to the app server before the ranking hears of it, so
/// the server has played it back by the time the new best arrives; the stage machine waits for
/// <see cref="DoneEvent"/> before it goes on to the board that saves it.
/// </summary>
public sealed class StageReplayRecorder : Behaviour
{
    /// <summary>Sent to the stage machine once the replay is kept (and, for a new best, sent).</summary>
    public const string DoneEvent = "REPLAY_DONE";

    // Room for a long stage's drops from the start, so writing one down in play adds no storage.
    private const int Room = 512;
    private readonly List<ReplayInput> _inputs = new(Room);
    private readonly StringBuilder _judgements = new(Room);
    private readonly List<float> _offsets = new(Room);
    private FsmInt? _great, _good, _miss, _all, _time;
    private int _lastGreat, _lastGood, _lastMiss;
    private ReplayStart _start = new();
    private int _score;
    private double _seconds;
    private bool _recording, _listening;
    private int _reached;
    private Action? _onJudging;
    private Action<double>? _onDrop;
    private Action? _onMedicine, _onWhistle, _onPause, _onResume, _onMedicineEnd;
    private Action<int>? _onGreat, _onGood, _onMiss;

    public StageTowerController? Tower { get; set; }
    public StageItems? Items { get; set; }
    public StagePause? Pause { get; set; }
    public StageBeatClock? Beat { get; set; }
    public StagePlayDirector? Director { get; set; }
    public DamageCalculate? Judge { get; set; }

    /// <summary>The judgement's machine, whose drop positions give each judged drop's offset.</summary>
    public StateMachine? JudgeMachine { get; set; }

    /// <summary>The stage machine, which waits for <see cref="DoneEvent"/>.</summary>
    public StateMachine? Machine { get; set; }

    /// <summary>The app-server client that sends a new best's replay; none plays offline.</summary>
    public SendDataToAppServer? Uploader { get; set; }

    /// <summary>The result board's scoring, whose ranking save waits for a verdict the upload did not bring.</summary>
    public CalculateScore? Score { get; set; }

    /// <summary>The autoplay mode playing, written into the replay; null for a player.</summary>
    public string? Autoplay { get; set; }

    /// <summary>
    /// False while a replay plays: the stage is still written down (that is the result it gave),
    /// but nothing is kept in the folder or sent.
    /// </summary>
    public bool Keeps { get; set; } = true;

    /// <summary>The replay being played, when one is: "Watch replay" plays it again.</summary>
    public StageReplay? Playing { get; set; }

    /// <summary>The result board's "Watch replay": the stage just played (or watched) plays again from its replay.</summary>
    public void Watch()
    {
        FinishSaving();
        if ((Playing ?? Last) is { } replay) ReplayRequest.Watch(GameObject.World, replay);
    }

    /// <summary>The replay of the stage last finished, once it is.</summary>
    public StageReplay? Last { get; private set; }

    /// <summary>Where the last replay was written; null before or when it could not be.</summary>
    public string? LastPath { get; private set; }

    protected override void Awake()
    {
        var g = GameObject.World.Fsm.Globals;
        _great = g.GetFsmInt(GameVariables.GreatScore);
        _good = g.GetFsmInt(GameVariables.GoodScore);
        _miss = g.GetFsmInt(GameVariables.MissScore);
        _all = g.GetFsmInt(GameVariables.AllScore);
        _time = g.GetFsmInt(GameVariables.ScoreTimeInt);
        _onDrop = beats => Add(ReplayInputKind.Drop, beats);
        _onMedicine = () => Add(ReplayInputKind.Medicine, Beat?.Beats ?? 0);
        _onWhistle = () => Add(ReplayInputKind.Whistle, Beat?.Beats ?? 0);
        _onPause = () => Add(ReplayInputKind.Pause, Beat?.Beats ?? 0);
        _onResume = () => Add(ReplayInputKind.Resume, Beat?.Beats ?? 0);
        _onMedicineEnd = () => Add(ReplayInputKind.MedicineEnd, Beat?.Beats ?? 0);
        _onGreat = v => Judged(v, ref _lastGreat, 'G');
        _onGood = v => Judged(v, ref _lastGood, 'O');
        _onMiss = v => Judged(v, ref _lastMiss, 'M');
        _onJudging = () => _reached++;
        var folder = GameObject.World.DataDirectory;
        if (!string.IsNullOrEmpty(folder)) _library = new ReplayLibrary(folder);
        OffFrameWorker.Start();
    }

    // The parts are given after the component is made, so it listens from its start.
    protected override void Start()
    {
        _listening = true;
        _great!.Changed += _onGreat;
        _good!.Changed += _onGood;
        _miss!.Changed += _onMiss;
        if (Tower is not null)
        {
            Tower.Dropped += _onDrop;
            Tower.Judging += _onJudging;
        }
        if (Items is not null)
        {
            Items.MedicineUsed += _onMedicine;
            Items.WhistleUsed += _onWhistle;
            Items.MedicineWoreOff += _onMedicineEnd;
        }
        if (Pause is not null)
        {
            Pause.Paused += _onPause;
            Pause.Resumed += _onResume;
        }
    }

    protected override void OnApplicationQuit() => FinishSaving();

    protected override void OnDestroy()
    {
        FinishSaving();
        if (!_listening) return;
        _great!.Changed -= _onGreat;
        _good!.Changed -= _onGood;
        _miss!.Changed -= _onMiss;
        if (Tower is not null)
        {
            Tower.Dropped -= _onDrop;
            Tower.Judging -= _onJudging;
        }
        if (Items is not null)
        {
            Items.MedicineUsed -= _onMedicine;
            Items.WhistleUsed -= _onWhistle;
            Items.MedicineWoreOff -= _onMedicineEnd;
        }
        if (Pause is not null)
        {
            Pause.Paused -= _onPause;
            Pause.Resumed -= _onResume;
        }
    }

    /// <summary>The stage has been set up: what it starts from is taken now.</summary>
    public void Begin()
    {
        var g = GameObject.World.Fsm.Globals;
        _inputs.Clear();
        _judgements.Clear();
        _offsets.Clear();
        _reached = 0;
        _lastGreat = _lastGood = _lastMiss = 0;
        _start = new ReplayStart
        {
            Medicine = g.GetFsmInt(GameVariables.AyasiiKusuriNum).Value,
            Whistle = g.GetFsmInt(GameVariables.WhistleNum).Value,
            Cat = g.GetFsmBool(GameVariables.HatiwareOn).Value,
            Characters = Tower?.Characters.ToArray() ?? [],
            VillagerSeed = Tower?.Seed ?? StageTowerController.DefaultSeed,
        };
        _keeping.Inputs = _inputs;
        _keeping.Judgements = _judgements;
        _keeping.Offsets = _offsets;
        _keeping.SettingsDigest = RulesDigest.Current();
        _recording = true;
    }

    /// <summary>The play is over: the judged score and the time, before any board adds to them.</summary>
    public void Finish()
    {
        _score = _all!.Value;
        _seconds = Director?.StageSeconds ?? _time!.Value;
    }

    /// <summary>
    /// The board has its total: the replay is written and, for a new best of a player with an
    /// account, sent to the app server; then the machine hears <see cref="DoneEvent"/>.
    /// The replay is put together, written and saved off the frame (<see cref="OffFrameWorker"/>):
    /// in the frame, the rules digest, the JSON, the file and tidying the folder take about 10 ms
    /// and 30 KB of the board's opening. The result machine still goes on only once the file is on
    /// disk, and an upload starts once it is.
    /// </summary>
    public void Keep()
    {
        if (!_recording)
        {
            PostDone();
            return;
        }
        _recording = false;
        bool cleared = Director?.Outcome == GameEvents.GameClear;
        int total = cleared ? _all!.Value : _score;
        var k = _keeping;
        k.Keep = Keeps;
        k.Library = _library;
        k.Stage = StageSettings.CurrentStageName();
        k.Recorded = DateTimeOffset.UtcNow;
        k.Autoplay = Autoplay;
        k.Start = _start;
        k.Bonus = Judge is { _score_bonus: > 1 };
        k.Outcome = Director?.Outcome ?? "";
        k.Great = _great!.Value;
        k.Good = _good!.Value;
        k.Miss = _miss!.Value;
        k.Score = _score;
        k.Total = total;
        k.Seconds = _time!.Value;
        k.Time = _seconds;
        // The result board saves a total above the best known as the new best: that total's replay goes first.
        bool newBest = cleared && total > Prefs.GetInt(CalculateScore.HighScoreKey, 0);
        _uploadKept = Keeps && newBest && Uploader is not null && IsAlive(Uploader) && Prefs.GetString(SendDataToAppServer.UuidKey, "").Length > 0;
        k.WriteText = _uploadKept;
        _keptFrame = GameObject.World.Clock.FrameCount;
        _keepPending = true;
        OffFrameWorker.Run(k);
    }

    // The replay being put together and kept off the frame, made once with the recorder.
    private readonly ReplayKeeping _keeping = new();
    private ReplayLibrary? _library;
    private bool _keepPending, _uploadKept, _donePending;
    private int _keptFrame;

    // Sent from the next frame at the earliest (the machine's state is still being entered now),
    // and once the replay is on disk.
    protected override void Update()
    {
        WatchUpload();
        int frame = GameObject.World.Clock.FrameCount;
        if (_donePending && frame != _keptFrame)
        {
            _donePending = false;
            Machine?.SendEvent(DoneEvent);
        }
        if (!_keepPending || frame == _keptFrame) return;
        // A replay that is not kept is only put together, which takes a fraction of a millisecond:
        // it is waited for, so a replay watched goes on at the same frame however busy the machine.
        if (!_keeping.Keep) _keeping.Wait(TimeSpan.FromSeconds(10));
        if (!_keeping.IsDone) return;
        Kept();
        if (_uploadKept && Uploader is not null && IsAlive(Uploader) && _keeping.Text is { } text)
        {
            _upload = Uploader.SendReplay(text);
            if (_upload == 0) Sent();
        }
        else Machine?.SendEvent(DoneEvent);
    }

    // The new best's upload out now (its ticket with the uploader), watched here frame by frame.
    private int _upload;

    private void WatchUpload()
    {
        if (_upload == 0) return;
        if (Uploader is null || !IsAlive(Uploader) || Uploader.Handled(_upload))
        {
            _upload = 0;
            Sent();
        }
    }

    private void PostDone()
    {
        _keptFrame = GameObject.World.Clock.FrameCount;
        _donePending = true;
    }

    /// <summary>The replay has been put together (and kept, or not): it is the last one, and the log says where it went.</summary>
    private void Kept()
    {
        _keepPending = false;
        var k = _keeping;
        if (k.Replay is { } replay) Last = replay;
        if (k.Error is { } fault)
        {
            Log.Error("The replay could not be put together: " + fault.Message);
            return;
        }
        if (!k.Keep) return;
        LastPath = k.Path;
        if (k.Path is not null) Log.Info(k.Message);
        else Log.Warning(k.Message);
    }

    /// <summary>Waits for the replay being put together and written, so it is on disk before the stage (or the game) goes.</summary>
    private void FinishSaving()
    {
        if (_keepPending && _keeping.Wait(TimeSpan.FromSeconds(10))) Kept();
    }

    /// <summary>The upload has ended (or could not start): the ranking save learns what the server said, and the machine goes on.</summary>
    private void Sent()
    {
        var reply = Uploader is not null && IsAlive(Uploader) ? Uploader.LastReplayReply : "";
        // Still being checked: the save that follows waits for the verdict rather than be refused.
        if (Score is not null && VerifiedRankingSave.ForReply(reply, Score.highScoreSaver, Last?.Stage ?? "") is { } waiting)
            Score.highScoreSaver = waiting;
        else if (reply == "1" && Last is { } verified) VerifiedRankingSave.NoteSaved(GameObject.World, verified.Result.Total);
        Machine?.SendEvent(DoneEvent);
    }

    private void Add(ReplayInputKind kind, double beats)
    {
        if (!_recording || _inputs.Count >= ReplayFile.MaxInputs) return;
        _inputs.Add(new ReplayInput(kind, beats, Beat?.MusicTime ?? 0, _reached));
    }

    private void Judged(int value, ref int last, char letter)
    {
        if (_recording && value > last && _judgements.Length < ReplayFile.MaxInputs)
        {
            _judgements.Append(letter);
            // The judgement measures the villager's x less the size of the top's x.
            if (JudgeMachine is not null)
            {
                var v = JudgeMachine.Variables;
                _offsets.Add(v.GetFsmVector3(GameVariables.ABPosition).Value.X - System.Math.Abs(v.GetFsmVector3(GameVariables.PBPosition).Value.X));
            }
        }
        last = value;
    }
}
