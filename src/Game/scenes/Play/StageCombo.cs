using System.Numerics;
using TempoTower.Game.Scenes.Menu;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// The answer to each judgement beyond its word: the combo of drops in a row that landed (shown
/// from two on, a fanfare at every milestone), the judgement's chime, sparkles bursting from a
/// GREAT villager and a short shake of the view on a MISS. It listens to the counters the
/// judgement raises, so under medicine, when nothing is judged, nothing answers.
/// </summary>
public sealed class StageCombo : Behaviour
{
    /// <summary>Combos that earn their fanfare.</summary>
    public static bool IsMilestone(int combo) => combo >= 5 && (combo == 5 || combo % 10 == 0);

    private JudgementCounters? _counters;
    private float _popT = -1f;
    private readonly CountTexts<string> _texts = new(static (n, format) => string.Format(System.Globalization.CultureInfo.CurrentCulture, format, n));

    public Text? Label { get; set; }
    public StageSparkles? Sparkles { get; set; }
    public StageCameraFrame? Frame { get; set; }
    public StageTowerController? Tower { get; set; }

    /// <summary>Drops in a row that landed judged (GREAT or GOOD).</summary>
    public int Combo { get; private set; }

    /// <summary>The longest combo of the stage.</summary>
    public int Best { get; private set; }

    protected override void Start()
    {
        _counters = new JudgementCounters(GameObject.World.Fsm.Globals, OnJudged);
        if (Label is not null) Label.Content = "";
        // A combo can run as long as the stage: its texts are made now, not at the drops.
        _texts.Prepare(System.Math.Max(Tower?.TreasureVillagers ?? 0, 100), Format());
    }

    protected override void OnDestroy() => _counters?.Dispose();

    private void OnJudged(Judgement judgement)
    {
        switch (judgement)
        {
            case Judgement.Great:
                OneShotSound.Play(EffectObjects.Great, ActionSounds.Great);
                if (Sparkles is not null && Tower is not null) Sparkles.Burst(Tower.JudgedAt);
                Hit();
                break;
            case Judgement.Good:
                OneShotSound.Play(EffectObjects.Good, ActionSounds.Good);
                Hit();
                break;
            default:
                Combo = 0;
                if (Label is not null) Label.Content = "";
                _popT = -1f;
                Frame?.Shake();
                break;
        }
    }

    private void Hit()
    {
        Combo++;
        Best = System.Math.Max(Best, Combo);
        if (IsMilestone(Combo)) OneShotSound.Play(EffectObjects.Combo, ActionSounds.Combo);
        if (Label is null || Combo < 2) return;
        Label.Content = _texts.For(Combo, Format());
        _popT = IsMilestone(Combo) ? -0.25f : 0f;
    }

    /// <summary>The language's pattern of the combo's text; the texts are made with it.</summary>
    private static string Format()
    {
        var format = MenuUi.Tr("combo");
        return format.Length > 0 ? format : "{0} combo";
    }

    protected override void Update()
    {
        if (Label is null || _popT == -1f) return;
        _popT += Time.DeltaTime;
        // A milestone pops larger and longer; every hit gives a small bump.
        float u = System.Math.Clamp(_popT < 0f ? 0f : _popT / 0.25f, 0f, 1f);
        float big = _popT < 0f ? 0.35f : 0.18f * (1f - u);
        Label.Transform.LocalScale = new Vector3(1f + big, 1f + big, 1f);
        if (_popT >= 0.25f) _popT = 0.25f;
    }
}
