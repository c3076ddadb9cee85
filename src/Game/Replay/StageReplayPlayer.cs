using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Replay;

/// <summary>
/// Plays a replay's inputs into the stage in their order: each when the beat clock reaches its
/// beat count, a drop as soon as a villager waits for it. A drop is taken at its own beat count,
/// not the frame's, so the villager lets go exactly where it did when it was recorded, whatever
/// the frame times. The stage starts from what the replay started from (items, the lucky cat,
/// the video bonus, the villagers); the player's own holdings are given back when it ends.
/// Two rules go by time, not by beats: a medicine's 5 s, and the stage's time for its bonus.
/// Their moments fell on the recording's frames, which no playback has, so a replay written
/// with them (<see cref="StageReplay.CarriesMoments"/>) has them played back as recorded, each
/// only within <see cref="TimeTolerance"/> of what this playback's own timing gives; a claim
/// beyond that is played by the rule's own timing, and the result shows the difference.
/// </summary>
public sealed class StageReplayPlayer : Behaviour
{
    /// <summary>
    /// How far before its villager appeared a drop may be: the villager appears at a frame's
    /// start, so a drop recorded at the same moment can read a beat a frame or so earlier.
    /// </summary>
    public const double AppearTolerance = 0.25;

    /// <summary>
    /// Seconds of game time by which a recorded medicine's end or stage time may differ from this
    /// playback's own: a frame or two of a slow display on each side of a moment, with room for
    /// a sound device that starts the music a little late. It is also the most a forged replay
    /// gains on either rule.
    /// </summary>
    public const double TimeTolerance = 0.25;

    private int _next;
    private int _reached;
    private Action? _onJudging;
    private double _appearedAt = double.NaN;
    private bool _begun;
    private int _realMedicine, _realWhistle;
    private bool _realCat;
    private Action? _onMedicineUsed, _onMedicineWoreOff;
    // The recording's medicine has not ended yet; this playback's own countdown ran out at this game time (NaN while it runs).
    private bool _medicineRunning;
    private double _ownMedicineEnd = double.NaN;

    public StageReplay? Replay { get; set; }
    public StageTowerController? Tower { get; set; }
    public StageItems? Items { get; set; }
    public StageBeatClock? Beat { get; set; }
    public DamageCalculate? Judge { get; set; }
    public StagePlayDirector? Director { get; set; }

    /// <summary>Inputs played so far.</summary>
    public int Played => _next;

    /// <summary>Drops whose beat came well before their villager appeared: a replay that was not recorded, but written.</summary>
    public int EarlyDrops { get; private set; }

    /// <summary>Times the recording's moment decided where this playback's own timing would have decided otherwise.</summary>
    public int MomentsFollowed { get; private set; }

    /// <summary>
    /// Game seconds a villager may swing after the replay's last input before the playback gives
    /// up: a recorded stage ends on its inputs, so one still waiting for a drop was not recorded.
    /// </summary>
    public const double StarvedSeconds = 60;

    /// <summary>Every input is played and a villager has waited <see cref="StarvedSeconds"/> for a drop that will not come.</summary>
    public bool Starved => Replay is not null && _next >= Replay.Inputs.Count && !double.IsNaN(_waitingSince)
        && GameObject.World.Clock.TimeAsDouble - _waitingSince > StarvedSeconds;

    private double _waitingSince = double.NaN;

    /// <summary>The stage's time this playback measured itself; NaN before the end.</summary>
    public double OwnStageSeconds { get; private set; } = double.NaN;

    /// <summary>The stage has been set up: it is given the replay's starting point.</summary>
    public void Begin()
    {
        if (Replay is null) return;
        var g = GameObject.World.Fsm.Globals;
        var medicine = g.GetFsmInt(GameVariables.AyasiiKusuriNum);
        var whistle = g.GetFsmInt(GameVariables.WhistleNum);
        var cat = g.GetFsmBool(GameVariables.HatiwareOn);
        if (!_begun)
        {
            _realMedicine = medicine.Value;
            _realWhistle = whistle.Value;
            _realCat = cat.Value;
        }
        _begun = true;
        medicine.Value = Replay.Start.Medicine;
        whistle.Value = Replay.Start.Whistle;
        cat.Value = Replay.Start.Cat;
        if (Tower is not null)
        {
            Tower.Characters.Clear();
            foreach (var n in Replay.Start.Characters)
                if (VillagerCatalog.Find(n) is not null) Tower.Characters.Add(n);
        }
        _next = 0;
        _reached = 0;
        EarlyDrops = 0;
        MomentsFollowed = 0;
        _medicineRunning = false;
        _ownMedicineEnd = double.NaN;
        OwnStageSeconds = double.NaN;
    }

    protected override void Start()
    {
        _onJudging = BeforeJudgement;
        if (Tower is not null) Tower.Judging += _onJudging;
        _onMedicineUsed = () =>
        {
            _medicineRunning = true;
            _ownMedicineEnd = double.NaN;
        };
        _onMedicineWoreOff = () =>
        {
            if (double.IsNaN(_ownMedicineEnd)) _ownMedicineEnd = GameObject.World.Clock.TimeAsDouble;
        };
        if (Items is not null)
        {
            Items.MedicineUsed += _onMedicineUsed;
            Items.MedicineWoreOff += _onMedicineWoreOff;
        }
    }

    private bool Exact => Replay is { CarriesMoments: true };

    /// <summary>
    /// The stage's end: its time is the recording's, when that is within <see cref="TimeTolerance"/>
    /// of <paramref name="own"/>, the time this playback measured; otherwise its own.
    /// </summary>
    public double StageTime(double own)
    {
        OwnStageSeconds = own;
        if (!Exact || Replay!.Result.Time is not { } recorded || System.Math.Abs(recorded - own) > TimeTolerance) return own;
        if ((int)recorded != (int)own) MomentsFollowed++;
        return recorded;
    }

    /// <summary>
    /// A villager is about to be judged: an item the recording used before this villager reached
    /// the tower top is used now, even if this playback's beat is a frame short of it, so items
    /// and judgements come in the recorded order.
    /// </summary>
    private void BeforeJudgement()
    {
        var inputs = Replay?.Inputs;
        while (inputs is not null && _next < inputs.Count && inputs[_next] is { Kind: not ReplayInputKind.Drop } input && input.Reached <= _reached)
        {
            Apply(input);
            _next++;
        }
        // The recording's medicine still protects this drop; this playback's countdown ran out
        // a moment ago: within the tolerance the recording decides.
        if (Exact && _medicineRunning && !double.IsNaN(_ownMedicineEnd) && Items is not null && Items.MedicineLeft <= 0f
            && GameObject.World.Clock.TimeAsDouble - _ownMedicineEnd <= TimeTolerance)
        {
            Items.HoldMedicine();
            MomentsFollowed++;
        }
        _reached++;
    }

    protected override void OnDestroy()
    {
        if (Tower is not null && _onJudging is not null) Tower.Judging -= _onJudging;
        if (Items is not null && _onMedicineUsed is not null)
        {
            Items.MedicineUsed -= _onMedicineUsed;
            Items.MedicineWoreOff -= _onMedicineWoreOff;
        }
        if (!_begun) return;
        // A watched replay leaves the player's holdings as they were.
        var g = GameObject.World.Fsm.Globals;
        g.GetFsmInt(GameVariables.AyasiiKusuriNum).Value = _realMedicine;
        g.GetFsmInt(GameVariables.WhistleNum).Value = _realWhistle;
        g.GetFsmBool(GameVariables.HatiwareOn).Value = _realCat;
    }

    protected override void LateUpdate()
    {
        // The board's "new best" is the watcher's to earn: a replay's score is never saved as one.
        if (Director is { Outcome.Length: > 0 } && !_noticeHidden)
        {
            var notice = GameObject.Find(NewBestNoticePath);
            if (notice is { ActiveSelf: true })
            {
                notice.SetActive(false);
                _noticeHidden = true;
            }
        }
    }

    private void Apply(ReplayInput input)
    {
        switch (input.Kind)
        {
            case ReplayInputKind.Medicine:
                Items?.UseMedicine();
                break;
            case ReplayInputKind.Whistle:
                Items?.UseWhistle();
                break;
            case ReplayInputKind.MedicineEnd:
                EndMedicine();
                break;
            // Game time and the beat stand still while a stage is paused, so a resume falls on
            // its pause's beat and a pause changes nothing of the play: it is passed over.
        }
    }

    /// <summary>
    /// The recording's medicine ran out here. A countdown of this playback's that has at most
    /// <see cref="TimeTolerance"/> left ends with it; one with more runs on by the rule (a
    /// recording does not end a medicine early either).
    /// </summary>
    private void EndMedicine()
    {
        if (!Exact || !_medicineRunning || Items is null) return;
        _medicineRunning = false;
        float left = Items.MedicineLeft;
        if (left > 0f && left <= TimeTolerance)
        {
            Items.EndMedicine();
            // Ended as its countdown ends it: a medicine taken next starts its own at its first drop.
            if (Judge is not null) Judge.bkusuriFlag = false;
            MomentsFollowed++;
        }
    }

    private const string NewBestNoticePath = "Canvas/GameClear/txt_hiscore_update";
    private bool _noticeHidden;

    protected override void Update()
    {
        if (Replay is null || Beat is null || Tower is null || !_begun) return;
        // The bonus was the recording's: decided once at the start there, held here every frame.
        if (Judge is not null) Judge._score_bonus = Replay.Start.Bonus ? 2 : 1;
        if (Tower.WaitingForDrop)
        {
            if (double.IsNaN(_appearedAt)) _appearedAt = Beat.Beats;
            if (double.IsNaN(_waitingSince)) _waitingSince = GameObject.World.Clock.TimeAsDouble;
        }
        else
        {
            _appearedAt = double.NaN;
            _waitingSince = double.NaN;
        }

        var inputs = Replay.Inputs;
        while (_next < inputs.Count && Director is not { Outcome.Length: > 0 })
        {
            var input = inputs[_next];
            if (input.Beats > Beat.Beats) break;
            if (input.Kind == ReplayInputKind.Drop)
            {
                if (!Tower.WaitingForDrop) return;
                if (input.Beats < _appearedAt - AppearTolerance) EarlyDrops++;
                Tower.RequestDrop(input.Beats);
                _appearedAt = double.NaN;
            }
            // An item waits for the villagers the recording had seen reach the top by then.
            else if (input.Reached > _reached) return;
            else Apply(input);
            _next++;
        }
    }
}
