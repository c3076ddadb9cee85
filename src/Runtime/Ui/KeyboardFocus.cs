using System.Numerics;

namespace TempoTower.Runtime;

/// <summary>
/// The keyboard's way through a screen: Tab and the arrow keys move a focus between the buttons
/// a player could tap now (on screen, interactable, not covered by a window over them); Enter or Space presses the focused button, or,
/// with none focused, the screen's main button (<see cref="Button.IsMain"/>: Play, Play again, OK,
/// Yes). A key that presses a button is taken, so no script behind the screen acts on it too. A
/// tap or a click with the pointer lets the focus go. The focus shows as a golden frame around the
/// button, on a canvas of its own above every other, that the pointer passes through.
/// </summary>
internal sealed class KeyboardFocus
{
    private readonly UiEventSystem _ui;
    private Button? _focused;
    private GameObject? _ring;
    private readonly RectTransform?[] _bars = new RectTransform?[4];

    /// <summary>The focus frame's colour and thickness in canvas units.</summary>
    public static readonly Color RingColor = Color.FromBytes(255, 196, 0);
    public const float RingThickness = 10f, RingGap = 8f;

    public KeyboardFocus(UiEventSystem ui) => _ui = ui;

    public Button? Focused => _focused;

    /// <summary>The frame drawn around the focused button, while there is one.</summary>
    public GameObject? Ring => _ring is { IsDestroyed: false, ActiveSelf: true } ? _ring : null;

    public void Process(InputState input)
    {
        if (_focused is not null && !Usable(_focused)) Set(null);
        if (input.PointerDown) Set(null);

        bool next = input.GetKeyDown(Key.Tab);
        Vector2? direction = input.GetKeyDown(Key.Down) ? new Vector2(0, -1) : input.GetKeyDown(Key.Up) ? new Vector2(0, 1)
            : input.GetKeyDown(Key.Left) ? new Vector2(-1, 0) : input.GetKeyDown(Key.Right) ? new Vector2(1, 0) : null;
        if (next || direction is not null)
        {
            var candidates = Candidates();
            if (candidates.Count > 0)
            {
                if (_focused is null || !candidates.Contains(_focused)) Set(candidates.FirstOrDefault(b => b.IsMain) ?? candidates[0]);
                else if (next) Set(candidates[(candidates.IndexOf(_focused) + 1) % candidates.Count]);
                else Set(Nearest(candidates, _focused, direction!.Value) ?? _focused);
            }
        }

        ShowRing();
        bool press = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        if (!press) return;
        var target = _focused is not null && Uncovered(_focused) ? _focused : MainButton();
        if (target is null) return;
        input.ConsumeKey(Key.Enter);
        input.ConsumeKey(Key.Space);
        target.Click();
    }

    private static bool Usable(Button b) => !b.IsDestroyed && b.IsActiveAndEnabled && b.Interactable && b.GetComponent<RectTransform>() is not null;

    private bool Uncovered(Button b) =>
        Usable(b) && ReferenceEquals(_ui.HitTest(b.GetComponent<RectTransform>()!.CanvasRect.Center), b);

    /// <summary>The buttons a tap could reach now, in reading order (top to bottom, then left to right).</summary>
    private List<Button> Candidates()
    {
        var all = new List<Button>();
        foreach (var canvas in _ui.CanvasesInOrder()) canvas.GameObject.CollectInChildren(all, includeInactive: false);
        return all.Where(Uncovered)
            .OrderByDescending(b => MathF.Round(Centre(b).Y / 40f))
            .ThenBy(b => Centre(b).X)
            .ToList();
    }

    private Button? MainButton()
    {
        var all = new List<Button>();
        foreach (var canvas in _ui.CanvasesInOrder()) canvas.GameObject.CollectInChildren(all, includeInactive: false);
        // The topmost one, when windows are stacked.
        for (int i = all.Count - 1; i >= 0; i--)
            if (all[i].IsMain && Uncovered(all[i])) return all[i];
        return null;
    }

    private static Vector2 Centre(Button b) => b.GetComponent<RectTransform>()!.CanvasRect.Center;

    /// <summary>The nearest button that lies the arrow's way, the straighter the better; none when nothing lies that way.</summary>
    private static Button? Nearest(List<Button> candidates, Button from, Vector2 direction)
    {
        var origin = Centre(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (ReferenceEquals(b, from)) continue;
            var d = Centre(b) - origin;
            float along = Vector2.Dot(d, direction);
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            // Within 45 degrees of the arrow: further aside is another arrow's way.
            if (along <= 1f || across > along) continue;
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    private void ShowRing()
    {
        if (_focused is null)
        {
            if (_ring is not null && !_ring.IsDestroyed) _ring.SetActive(false);
            return;
        }
        if (_ring is null || _ring.IsDestroyed)
        {
            // Made where it is first needed, in the scene on screen; a scene load takes it, the next focus makes it again.
            _ring = UiBuilder.Canvas("KeyFocusRing", short.MaxValue);
            string[] names = ["Top", "Bottom", "Left", "Right"];
            for (int i = 0; i < 4; i++)
            {
                var bar = UiBuilder.Panel(_ring, names[i], Vector2.Zero, Vector2.One, RingColor, RingThickness / 2f, Vector2.Zero);
                bar.RaycastTarget = false;
                _bars[i] = bar.GetComponent<RectTransform>();
            }
        }
        _ring.SetActive(true);
        var r = _focused.GetComponent<RectTransform>()!.CanvasRect;
        float g = RingGap + RingThickness / 2f;
        float left = r.X - g, right = r.X + r.Width + g, bottom = r.Y - g, top = r.Y + r.Height + g;
        float w = right - left + RingThickness, h = top - bottom + RingThickness;
        Place(0, (left + right) / 2f, top, w, RingThickness);
        Place(1, (left + right) / 2f, bottom, w, RingThickness);
        Place(2, left, (top + bottom) / 2f, RingThickness, h);
        Place(3, right, (top + bottom) / 2f, RingThickness, h);
    }

    private void Place(int bar, float x, float y, float width, float height)
    {
        if (_bars[bar] is not { } rt) return;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(width, height);
    }

    private void Set(Button? button)
    {
        if (ReferenceEquals(button, _focused)) return;
        if (_focused is not null && !_focused.IsDestroyed) _focused.IsKeyFocused = false;
        _focused = button;
        if (button is not null) button.IsKeyFocused = true;
    }
}
