using System.Numerics;
using TempoTower.Game.Scenes.Menu;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// "Tempo up!": when the tempo rises during play, a banner slides in under the top bar with the
/// new tempo and the tempo step's sound plays. The stage's own start tempo and a whistle's calm
/// step are no cue.
/// </summary>
public sealed class StageTempoCue : Behaviour
{
    public const float ShowSeconds = 1.4f;

    private FsmFloat? _bpm;
    private float _last;
    private float _t = -1f;

    public Text? Label { get; set; }

    /// <summary>Cues only once play has begun: the stage set-up writes the tempo too.</summary>
    public bool Playing { get; private set; }

    /// <summary>Play begins: from now on a rising tempo is cued.</summary>
    public void BeginPlay()
    {
        Playing = true;
        _last = _bpm?.Value ?? _last;
    }

    /// <summary>How many times the cue has shown.</summary>
    public int Shown { get; private set; }

    protected override void Awake()
    {
        _bpm = GameObject.World.Fsm.Globals.GetFsmFloat(GameVariables.Bpm);
        _last = _bpm.Value;
        _bpm.Changed += OnTempo;
        if (Label is not null) Label.Content = "";
    }

    // The tempos a stage can reach: their banners are made as the scene starts, not as the tempo rises.
    protected override void Start() => _texts.Prepare(MaxPreparedBpm, Cue());

    private const int MaxPreparedBpm = 300;
    private readonly CountTexts<string> _texts = new(static (bpm, cue) => cue + "  " + GameText.Int(bpm) + " BPM");

    private static string Cue()
    {
        var cue = MenuUi.Tr("tempo_up");
        return cue.Length > 0 ? cue : "Tempo up!";
    }

    protected override void OnDestroy()
    {
        if (_bpm is not null) _bpm.Changed -= OnTempo;
    }

    private void OnTempo(float bpm)
    {
        float before = _last;
        _last = bpm;
        if (!Playing || bpm <= before) return;
        Shown++;
        OneShotSound.Play(EffectObjects.Tempo, ActionSounds.TempoUp);
        if (Label is null) return;
        Label.Content = _texts.For((int)MathF.Round(bpm), Cue());
        _t = 0f;
    }

    protected override void Update()
    {
        if (Label is null || _t < 0f) return;
        float u = _t / ShowSeconds;
        if (u >= 1f)
        {
            Label.Content = "";
            _t = -1f;
            return;
        }
        // In from the right fast, a moment still, then out to the left.
        float x = u < 0.15f ? 700f * (1f - u / 0.15f) : u > 0.8f ? -700f * (u - 0.8f) / 0.2f : 0f;
        var rt = Label.GetComponent<RectTransform>()!;
        rt.AnchoredPosition = new Vector2(540f + x, rt.AnchoredPosition.Y);
        _t += Time.DeltaTime;
    }
}
