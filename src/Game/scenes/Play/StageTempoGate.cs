using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// One tempo step, and its 500 points, for every "CLEAR_Murabito_Num" villagers on the tower.
/// The judgement steps whenever the tower's count is a multiple of that number at a judged drop;
/// a miss leaves the tower as it was, so every further drop judged at that height would step
/// and pay again. The stage machine calls <see cref="BeforeJudgement"/> and
/// <see cref="AfterJudgement"/> around each judgement: once the step of the tower's height is
/// paid, the judgement is shown no step number (its own rule: none, no step) for that drop.
/// </summary>
public sealed class StageTempoGate : Behaviour
{
    private FsmInt? _count, _perStep;
    private FsmFloat? _medicine;
    private int _paidHeight;
    private int _hiddenPerStep = -1;

    protected override void Awake()
    {
        var g = GameObject.World.Fsm.Globals;
        _count = g.GetFsmInt(GameVariables.AllMurabitoCount);
        _perStep = g.GetFsmInt(GameVariables.ClearMurabitoNum);
        _medicine = g.GetFsmFloat(GameVariables.KusuriTime);
    }

    /// <summary>The tower height whose step was paid last (0 before the first).</summary>
    public int PaidHeight => _paidHeight;

    public void BeforeJudgement()
    {
        AfterJudgement();
        int n = _count!.Value, k = _perStep!.Value;
        if (n < 1 || k == 0 || n % k != 0) return;
        if (n == _paidHeight)
        {
            _hiddenPerStep = k;
            _perStep.Value = 0;
        }
        // Under medicine nothing is judged, so nothing is paid yet.
        else if (_medicine!.Value <= 0f) _paidHeight = n;
    }

    public void AfterJudgement()
    {
        if (_hiddenPerStep < 0) return;
        _perStep!.Value = _hiddenPerStep;
        _hiddenPerStep = -1;
    }
}
