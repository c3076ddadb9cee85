using System.Numerics;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// The word that pops up beside the tower top when a drop is judged: "GREAT", "GOOD" or "MISS",
/// in the judgement's colour. It listens to the counters the judgement raises rather than the
/// machines' events, so it needs no wiring of its own and shows nothing under medicine, when
/// nothing is judged. A landing's word stands beside the villager, not over it, so the tower top
/// the next drop aims at stays in sight; a miss's word takes the place of the villager that
/// falls away. It rises a little and fades, pinned to its spot in the world while the camera moves.
/// </summary>
public sealed class StageJudgePopup : Behaviour
{
    public const string GreatWord = "GREAT";
    public const string GoodWord = "GOOD";
    public const string MissWord = "MISS";

    /// <summary>Seconds a word stays on screen.</summary>
    public const float ShowSeconds = 0.75f;

    /// <summary>Canvas x between which a word keeps clear of the stamina bar on the left and the bird gauge on the right.</summary>
    public const float ClearLeft = 116f, ClearRight = 920f;

    /// <summary>Canvas units of air between the villager and the word.</summary>
    private const float Gap = 24f;

    private static readonly Color GreatColor = Palette.Great;
    private static readonly Color GoodColor = Palette.Good;
    private static readonly Color MissColor = Palette.Miss;
    private static readonly Color MissOutline = Palette.MissEdge;
    private static readonly Color OutlineColor = Color.White;

    private JudgementCounters? _counters;
    // A judgement heard since the last frame: its word shows from the villager's place then.
    private Judgement? _heard;
    private RectTransform? _rect;
    private Text? _text;
    private Color _color;
    private Vector3 _anchor;
    private bool _beside;
    private float _t = -1f;

    public StageTowerController? Tower { get; set; }
    public Camera? View { get; set; }

    /// <summary>The word on show, or "" between judgements.</summary>
    public string Showing => _t >= 0f && _text is not null ? _text.Content : "";

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _text = GetComponent<Text>();
        if (_text is not null) _text.Content = "";
    }

    protected override void Start() => _counters = new JudgementCounters(GameObject.World.Fsm.Globals, OnJudged);

    // The counters outlive the scene: nothing may call back into a word that is gone.
    protected override void OnDestroy() => _counters?.Dispose();

    private void OnJudged(Judgement judgement)
    {
        // One word a frame: a GREAT outranks a GOOD, which outranks a MISS.
        if (_heard is null || judgement < _heard) _heard = judgement;
    }

    protected override void Update()
    {
        if (_heard is { } judged)
        {
            _heard = null;
            switch (judged)
            {
                case Judgement.Great: Pop(GreatWord, GreatColor); break;
                case Judgement.Good: Pop(GoodWord, GoodColor); break;
                default: Pop(MissWord, MissColor); break;
            }
        }
        Animate(Time.DeltaTime);
    }

    private void Pop(string word, Color color)
    {
        if (_text is null || Tower is null) return;
        _text.Content = word;
        _color = color;
        // By now the villager has landed or begun its fall, and the next one may already swing:
        // the controller remembers where the judged one stands.
        var at = Tower.JudgedAt;
        _anchor = new Vector3(at.X, at.Y, 0f);
        // A missed villager falls out of the way at once: its word takes its place.
        _beside = !ReferenceEquals(word, MissWord);
        _t = 0f;
    }

    /// <summary>
    /// Left of the villager where the word fits between the gauges, else right of it; a large
    /// villager near the middle leaves room on neither side, and then the word takes the wider
    /// side and may reach over a gauge's edge rather than over the villager.
    /// </summary>
    internal static float SideX(float villagerX, float halfVillager, float halfWord)
    {
        float reach = halfVillager + Gap + halfWord;
        float left = villagerX - reach, right = villagerX + reach;
        if (left - halfWord >= ClearLeft) return left;
        if (right + halfWord <= ClearRight) return right;
        return villagerX - ClearLeft >= ClearRight - villagerX
            ? System.Math.Max(left, halfWord)
            : System.Math.Min(right, Canvas.ReferenceWidth - halfWord);
    }

    private void Animate(float dt)
    {
        if (_t < 0f || _text is null || _rect is null) return;
        if (_t >= ShowSeconds || View is null || !EngineObject.IsAlive(View))
        {
            _t = -1f;
            _text.Content = "";
            return;
        }
        float u = _t / ShowSeconds;
        // Up fast at first, then hanging; fully there for half the time, then fading out.
        float rise = 1f - (1f - u) * (1f - u);
        float alpha = u < 0.5f ? 1f : 1f - (u - 0.5f) * 2f;
        var p = View.WorldToCanvasPoint(_anchor);
        float halfWord = _rect.SizeDelta.X * 0.5f;
        float halfVillager = StageTowerController.VillagerSpriteWidth * 0.5f / View.WorldUnitsPerCanvasUnit;
        float x = _beside ? SideX(p.X, halfVillager, halfWord) : System.Math.Clamp(p.X, ClearLeft + halfWord, ClearRight - halfWord);
        _rect.AnchoredPosition = new Vector2(x, p.Y + rise * 100f);
        _text.Color = _color with { A = alpha };
        _text.Outline = (ReferenceEquals(_text.Content, MissWord) ? MissOutline : OutlineColor) with { A = alpha };
        _t += dt;
    }
}
