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
/// </summary>
public sealed class StageReplayPlayer : Behaviour
{
    /// <summary>
    /// How far before its villager appeared a drop may be: the villager appears at a frame's
    /// start, so a drop recorded at the same moment can read a beat a frame or so earlier.
    /// </summary>
    public const double AppearTolerance = 0.25;

    private int _next;
    private int _reached;
    private Action? _onJudging;
    private double _appearedAt = double.NaN;
    private bool _begun;
    private int _realMedicine, _realWhistle;
    private bool _realCat;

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
    }

    protected override void Start()
    {
        _onJudging = BeforeJudgement;
        if (Tower is not null) Tower.Judging += _onJudging;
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
        _reached++;
    }

    protected override void OnDestroy()
    {
        if (Tower is not null && _onJudging is not null) Tower.Judging -= _onJudging;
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
            // Game time and the beat stand still while a stage is paused, so a resume falls on
            // its pause's beat and a pause changes nothing of the play: it is passed over.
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
        }
        else _appearedAt = double.NaN;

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
