namespace TempoTower.Runtime;

/// <summary>A tappable UI element; listeners run when a tap starts and ends on it.</summary>
public sealed class Button : Behaviour
{
    public bool Interactable { get; set; } = true;

    public ButtonClickedEvent OnClick { get; } = new();

    /// <summary>The graphic tinted while pressed or not interactable.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>True during the frames the pointer is held down on it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The screen's main button (Play, Play again, OK, Yes): Enter or Space presses it when no other button has the keyboard's focus.</summary>
    public bool IsMain { get; set; }

    /// <summary>True while the keyboard's focus is on it (Tab and the arrow keys move it).</summary>
    public bool IsKeyFocused { get; internal set; }

    /// <summary>Runs the click listeners as a tap would.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        GameObject.World.Ui.RaiseClicked(this);
        OnClick.Invoke();
    }
}

/// <summary>The listeners of a button's click.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        // A listener may add or remove listeners: the click runs the ones there now.
        var listeners = ScratchList<Action>.Rent();
        listeners.AddRange(_listeners);
        foreach (var l in listeners)
        {
            try { l(); }
            catch (Exception ex) { World.Current.Log.Error($"Button listener failed: {ex}"); }
        }
        ScratchList<Action>.Return(listeners);
    }
}
