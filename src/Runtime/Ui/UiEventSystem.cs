using System.Numerics;

namespace TempoTower.Runtime;

/// <summary>
/// Turns this frame's pointer and keys into UI events: a tap that starts and ends on the same
/// button clicks it; a tap on an input field focuses it; typed text, Backspace and Tab go to the
/// focused field. The topmost element under the pointer (last in drawing order) takes the hit.
/// </summary>
public sealed class UiEventSystem
{
    private readonly World _world;
    private readonly List<Component> _hits = new(32);
    private readonly List<Canvas> _canvases = new(16);
    private Button? _pressed;

    private readonly KeyboardFocus _keys;

    internal UiEventSystem(World world)
    {
        _world = world;
        _keys = new KeyboardFocus(this);
    }

    /// <summary>The button the keyboard's focus is on, if any.</summary>
    public Button? KeyFocused => _keys.Focused;

    /// <summary>The frame around <see cref="KeyFocused"/> on screen.</summary>
    public GameObject? KeyFocusRing => _keys.Ring;

    public InputField? Focused { get; private set; }

    /// <summary>
    /// Raised for every button click, before the button's own listeners, whatever clicked it (a
    /// tap, a key, a script): one place for what every button does alike, such as its sound.
    /// </summary>
    public event Action<Button>? Clicked;

    internal void RaiseClicked(Button button)
    {
        try { Clicked?.Invoke(button); }
        catch (Exception ex) { _world.Log.Error($"Button click handler failed: {ex}"); }
    }

    public void Focus(InputField? field)
    {
        if (ReferenceEquals(field, Focused)) return;
        if (Focused is not null)
        {
            Focused.IsFocused = false;
            Focused.EndEdit();
        }
        Focused = field;
        if (field is not null) field.IsFocused = true;
    }

    /// <summary>
    /// Canvases and their UI in drawing order: canvases by sorting order, then hierarchy order.
    /// The list is kept and filled again at the next call (a tap asks for it in play).
    /// </summary>
    public List<Canvas> CanvasesInOrder()
    {
        var list = _canvases;
        list.Clear();
        foreach (var scene in _world.Scenes)
            foreach (var root in scene.RootObjects)
                root.CollectInChildren(list, includeInactive: false);
        // Stable: canvases of one sorting order keep their hierarchy order.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].SortingOrder > c.SortingOrder)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
        return list;
    }

    internal void ProcessInput()
    {
        var input = _world.Input;
        if (Focused is not null && (Focused.IsDestroyed || !Focused.IsActiveAndEnabled)) Focus(null);

        if (input.PointerDown)
        {
            var hit = HitTest(input.PointerPosition);
            _pressed = hit as Button;
            if (_pressed is not null) _pressed.IsPressed = true;
            Focus(hit as InputField is { Interactable: true } f ? f : null);
        }
        if (input.PointerUp)
        {
            var hit = HitTest(input.PointerPosition);
            var pressed = _pressed;
            if (pressed is not null) pressed.IsPressed = false;
            _pressed = null;
            if (pressed is not null && ReferenceEquals(hit, pressed)) pressed.Click();
        }

        if (Focused is { } field)
        {
            if (input.HasTypedText) field.Type(input.TypedText);
            if (input.GetKeyDown(Key.Backspace)) field.Backspace();
            if (input.GetKeyDown(Key.Enter))
            {
                // The field's Enter hands its text in; it presses no button as well.
                input.ConsumeKey(Key.Enter);
                Focus(null);
                field.Submit();
            }
            else if (input.GetKeyDown(Key.Tab)) FocusNext(field);
            return;
        }
        _keys.Process(input);
    }

    /// <summary>True when keyboard input belongs to a text field this frame.</summary>
    public bool KeyboardCaptured => Focused is not null;

    /// <summary>The topmost button, input field or raycast-target graphic at a canvas point.</summary>
    public Component? HitTest(Vector2 canvasPoint)
    {
        _hits.Clear();
        foreach (var canvas in CanvasesInOrder())
            Collect(canvas.GameObject, canvasPoint);
        return _hits.Count == 0 ? null : _hits[^1];
    }

    private void Collect(GameObject go, Vector2 p)
    {
        if (!go.ActiveSelf) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null && rt.CanvasRect.Contains(p))
        {
            Component? target = null;
            if (go.GetComponent<Button>() is { } b && b.Enabled) target = b.Interactable ? b : (Component?)go.GetComponent<Graphic>() ?? b;
            else if (go.GetComponent<InputField>() is { } f && f.Enabled) target = f;
            else if (go.GetComponent<Graphic>() is { RaycastTarget: true, Enabled: true } g) target = g;
            if (target is not null) _hits.Add(target);
        }
        foreach (var child in go.Transform.Children) Collect(child.GameObject, p);
    }

    private void FocusNext(InputField current)
    {
        var fields = new List<InputField>();
        foreach (var canvas in CanvasesInOrder()) canvas.GameObject.CollectInChildren(fields, includeInactive: false);
        fields = fields.Where(f => f.Interactable && f.Enabled).ToList();
        if (fields.Count == 0) return;
        int i = fields.IndexOf(current);
        Focus(fields[(i + 1) % fields.Count]);
    }
}
