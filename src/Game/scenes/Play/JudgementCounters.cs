using TempoTower.Game.Stage;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Play;

/// <summary>A judged drop's grade, best first.</summary>
public enum Judgement { Great, Good, Miss }

/// <summary>
/// Hears each judgement from the counters the judgement raises ("GREAT_SCORE", "GOOD_SCORE",
/// "MISS_SCORE"), at the moment it counts: a counter that rises is a judgement of its grade, one
/// put back (the stage reset) is none. Nothing is heard under medicine, when nothing is judged.
/// Dispose it with its owner: the counters are globals that outlive the scene.
/// </summary>
public sealed class JudgementCounters : IDisposable
{
    private readonly FsmInt _great, _good, _miss;
    private readonly Action<Judgement> _heard;
    private int _seenGreat, _seenGood, _seenMiss;

    public JudgementCounters(FsmVariables globals, Action<Judgement> heard)
    {
        _heard = heard;
        _great = globals.GetFsmInt(GameVariables.GreatScore);
        _good = globals.GetFsmInt(GameVariables.GoodScore);
        _miss = globals.GetFsmInt(GameVariables.MissScore);
        _seenGreat = _great.Value;
        _seenGood = _good.Value;
        _seenMiss = _miss.Value;
        _great.Changed += OnGreat;
        _good.Changed += OnGood;
        _miss.Changed += OnMiss;
    }

    public void Dispose()
    {
        _great.Changed -= OnGreat;
        _good.Changed -= OnGood;
        _miss.Changed -= OnMiss;
    }

    private void OnGreat(int value) => Heard(value, ref _seenGreat, Judgement.Great);
    private void OnGood(int value) => Heard(value, ref _seenGood, Judgement.Good);
    private void OnMiss(int value) => Heard(value, ref _seenMiss, Judgement.Miss);

    private void Heard(int value, ref int seen, Judgement judgement)
    {
        bool rose = value > seen;
        seen = value;
        if (rose) _heard(judgement);
    }
}
