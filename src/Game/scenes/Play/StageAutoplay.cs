using System.Numerics;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// Plays the stage for tests, screenshots and benchmarks ("--autoplay perfect|good|miss|random:SEED"):
/// for each villager it picks where to drop for the wanted judgement and, when the swing
/// passes there, taps the action button through the world's input at the start of the next
/// frame, exactly as a player's tap would arrive (Space when no button is on screen). The blind
/// tapper ("blind:SEED") looks at nothing: from the first villager on it taps at its own steady
/// pace, and a tap that comes while no villager waits is lost, as a player's would be.
/// </summary>
public sealed class StageAutoplay : Behaviour
{
    // The judgement offsets aimed at: well inside GREAT (below 1) and GOOD (1 to 3), and beyond 3 for a miss.
    private const float GreatOffset = 0.45f;
    private const float GoodOffset = 2f;
    private const float MissOffset = 3.3f;
    private const float Window = 0.22f;
    private const float EdgeWindow = 0.15f;

    private Action? _tap;
    private StageSwing? _handled;
    private bool _posted;
    private double _blindClock = -1;
    private double _nextBlindTap;

    public StageTowerController? Tower { get; set; }
    public StagePlayDirector? Director { get; set; }
    public StageHud? Hud { get; set; }
    public StageAutoplayMode? Mode { get; set; }

    /// <summary>Drops asked for so far.</summary>
    public int Taps { get; private set; }

    protected override void Awake() => _tap = Tap;

    protected override void LateUpdate()
    {
        if (Tower is null || Mode is null) return;
        if (Mode.Blind)
        {
            TapBlind();
            return;
        }
        var swing = Tower.Swing;
        if (swing is null) return;
        if (!ReferenceEquals(swing, _handled))
        {
            _handled = swing;
            _posted = false;
            _target = ChooseTarget(Mode.NextAim(), out _targetWindow);
        }
        if (_posted) return;
        // The tap arrives at the start of the next frame, and the villager lets go where the beat has it then.
        if (System.Math.Abs(swing.XAfter(Time.UnscaledDeltaTime) - _target) > _targetWindow) return;
        _posted = true;
        Taps++;
        GameObject.World.Dispatcher.Post(_tap!);
    }

    private float _target;
    private float _targetWindow;

    private void TapBlind()
    {
        // Once the stage is decided the tapper stops: its taps would press the result board's buttons.
        if (Director is { Outcome.Length: > 0 }) return;
        if (_blindClock < 0)
        {
            // The pace starts with the first villager: before it there is nothing to tap for.
            if (Tower!.Swing is null) return;
            _blindClock = 0;
            _nextBlindTap = Mode!.FirstTap;
        }
        else _blindClock += Time.DeltaTime;
        if (_blindClock < _nextBlindTap) return;
        _nextBlindTap += Mode!.TapInterval;
        Taps++;
        GameObject.World.Dispatcher.Post(_tap!);
    }

    private float ChooseTarget(StageAutoplayAim aim, out float window)
    {
        float left = Tower!.SwingLeft, right = Tower.SwingRight;
        // The judged offset is the villager's distance from the tower top, so aim from the top itself.
        float p = Tower.TopPosition.X;
        window = Window;
        switch (aim)
        {
            case StageAutoplayAim.Great:
                return Inside(p - GreatOffset, left, right) ? p - GreatOffset : p + GreatOffset;
            case StageAutoplayAim.Good:
                if (Inside(p - GoodOffset, left, right)) return p - GoodOffset;
                if (Inside(p + GoodOffset, left, right)) return p + GoodOffset;
                return Inside(p - 1.5f, left, right) ? p - 1.5f : p + 1.5f;
            default:
                window = EdgeWindow;
                if (p - left >= MissOffset) return left;
                if (right - p >= MissOffset) return right;
                // Too close to the middle to miss yet: lean the tower to the right until the left end is far enough.
                return right;
        }
    }

    private static bool Inside(float x, float left, float right) => x >= left + Window && x <= right - Window;

    private void Tap()
    {
        var button = Hud?.ActiveActionButton;
        var input = GameObject.World.Input;
        if (button?.GetComponent<RectTransform>() is { } rt)
        {
            var r = rt.CanvasRect;
            input.Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        }
        else input.StrikeKey(Key.Space);
    }
}
