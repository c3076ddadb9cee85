using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Stage;

/// <summary>
/// Shows the current stage's action button and keeps the elapsed-time label up to date: the
/// whole seconds since this component began updating, with at least two digits.
/// </summary>
public sealed class ChangeActionButton : Behaviour
{
    internal const string TimeLabelPath = "Canvas/PlayCanvas/TimeText/time";

    public GameObject? stage1_action_btn, stage2_action_btn, stage3_action_btn, stage4_action_btn, stage5_action_btn;

    /// <summary>Held for the tutorial's machines; <see cref="change"/> never switches it on.</summary>
    public GameObject? tutorial_action_btn;

    public FsmBool? _On_timeflg;
    public Text? _timetxt_obj;

    /// <summary>Seconds since the component began updating; never reset, and it runs on while the label is paused.</summary>
    public float time;

    /// <summary>Shows the stage's button and starts the time label.</summary>
    public void change()
    {
        var button = FsmVariables.GlobalVariables.GetFsmString(GameVariables.LocalStageName).Value switch
        {
            "Stage1" => stage1_action_btn,
            "Stage2" => stage2_action_btn,
            "Stage3" => stage3_action_btn,
            "Stage4" => stage4_action_btn,
            "Stage5" => stage5_action_btn,
            _ => null,
        };
        button?.SetActive(true);

        _On_timeflg = FsmVariables.GlobalVariables.GetFsmBool(GameVariables.OnTimeflg);
        _On_timeflg.Value = true;
        var label = GameObject.Find(TimeLabelPath)?.GetComponent<Text>();
        if (label is not null) _timetxt_obj = label;
    }

    protected override void Update()
    {
        time += Time.DeltaTime;
        _On_timeflg = FsmVariables.GlobalVariables.GetFsmBool(GameVariables.OnTimeflg);
        // Looked up every frame, so a label that appears later is served from then on.
        var label = GameObject.Find(TimeLabelPath)?.GetComponent<Text>();
        if (label is null) return;
        _timetxt_obj = label;
        if (!_On_timeflg.Value) return;
        // The text changes once a second; the label is written only then, so a frame makes no new string.
        int whole = (int)time;
        if (whole == _shownSeconds && ReferenceEquals(label, _shownOn) && ReferenceEquals(label.Content, _shownText)) return;
        _shownText = whole >= 0 ? _seconds.For(whole, 0) : Format(time);
        _shownSeconds = whole;
        _shownOn = label;
        label.Content = _shownText;
    }

    private int _shownSeconds = int.MinValue;

    /// <summary>The label's texts, the first minutes of them made when the stage starts.</summary>
    private readonly CountTexts<int> _seconds = new(static (n, _) => Format(n));

    protected override void Awake() => _seconds.Prepare(CountTexts<int>.MaxPrepared, 0);
    private Text? _shownOn;
    private string? _shownText;

    /// <summary>Whole seconds, truncated, with a leading zero below ten ("00", "09", "10", "125").</summary>
    internal static string Format(float seconds)
    {
        int w = (int)seconds;
        return w <= 9 ? "0" + GameText.Int(w) : GameText.Int(w);
    }
}
