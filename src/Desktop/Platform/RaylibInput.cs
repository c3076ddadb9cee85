using System.Numerics;
using Raylib_cs;
using TempoTower.Runtime;

namespace TempoTower.Desktop.Platform;

/// <summary>
/// Turns the window's mouse, touch and keyboard into the world's input for the next frame.
/// The pointer is the left mouse button or the first touch, mapped through the letterbox to
/// canvas units. Keys go to <see cref="InputState"/> as keys: the game decides what they do
/// (Space and Enter tap the visible action button, Escape goes back), reading them with
/// <c>Input.GetKeyDown</c>. Typed characters, Backspace and Tab serve the focused input field;
/// while a field has the keyboard, Space is a typed character only, so typing a nickname never
/// taps the action button.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    [
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.P, Key.P),
    ];

    private bool _pointerHeld;
    private readonly GamepadInput _gamepad = new();
    private X11ClickWatch? _clicks;
    private bool _clicksOpened;
    // Whole clicks the X server reported over the game's window, clicks Raylib saw come and go,
    // and the taps made up for the difference. The X connection is not Raylib's, so a click's
    // press and release may reach the two a frame apart: the counts are kept across frames.
    private long _rawPresses, _rawReleases, _seenClicks, _madeTaps;
    private readonly HashSet<KeyboardKey> _struck = new();

    public void Feed(World world, CanvasViewport viewport)
    {
        var input = world.Input;
        input.WindowFocused = Raylib.IsWindowFocused();

        bool touching = Raylib.GetTouchPointCount() > 0;
        bool held = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        Vector2 window = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var canvas = viewport.WindowToCanvas(window);
        // Raylib reports button states once per frame, so a press is seen when it spans a frame's
        // input poll. A click that went down and up between two polls (a touchpad's tap) is
        // seen only in the X server's own count of presses and releases: it is a tap here.
        if (!_clicksOpened)
        {
            _clicksOpened = true;
            _clicks = X11ClickWatch.TryOpen();
        }
        var (presses, releases, screenAt) = _clicks?.Take() ?? (0, 0, null);
        // The click may have come with a move that Raylib has not read yet (the two are read from
        // different connections): a click Raylib did not see is placed where the X server has the
        // pointer, not where Raylib last saw it.
        var clickAt = screenAt is { } s ? s - Raylib.GetWindowPosition() : window;
        // Clicks on other windows are not the game's.
        if (InWindow(clickAt) && input.WindowFocused)
        {
            _rawPresses += presses;
            _rawReleases += releases;
        }
        long missed = System.Math.Min(_rawPresses, _rawReleases) - _seenClicks - _madeTaps;
        // Raylib saw a click the count left out (one that began outside the window): start level again.
        if (missed < 0)
        {
            _seenClicks += missed;
            missed = 0;
        }
        if (held && !_pointerHeld) input.PressPointer(canvas);
        else if (!held && _pointerHeld)
        {
            input.ReleasePointer(canvas);
            _seenClicks++;
        }
        else if (!held && missed > 0)
        {
            input.Tap(viewport.WindowToCanvas(clickAt));
            _madeTaps++;
        }
        else input.PointerPosition = canvas;
        _pointerHeld = held;

        // Raylib's key states are sampled once a frame, so a tap that goes down and up between two
        // polls never shows as pressed; its queue of pressed keys still has it.
        _struck.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _struck.Add((KeyboardKey)k);

        bool typing = world.Ui.KeyboardCaptured;
        // Alt+Enter is the window's (fullscreen), not the game's Enter.
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        foreach (var (rk, key) in Keys)
        {
            if (typing && key is Key.Space or Key.P) continue;
            if (alt && key == Key.Enter) continue;
            FeedKey(input, key, Raylib.IsKeyPressed(rk) || _struck.Contains(rk), Raylib.IsKeyPressedRepeat(rk), Raylib.IsKeyDown(rk));
        }

        if (!typing) _gamepad.Feed(input);

        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x20 || cp == 0x7F || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            input.Type(char.ConvertFromUtf32(cp));
        }
    }

    private static bool InWindow(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight();

    /// <summary>Lets go of the X server connection the click count uses.</summary>
    public void Close()
    {
        _clicks?.Dispose();
        _clicks = null;
    }

    /// <summary>
    /// One key's frame: a press (also one already let go again) is a key down this frame, a held
    /// Backspace or arrow repeats as new presses, and the key stays held only while it is down.
    /// </summary>
    internal static void FeedKey(InputState input, Key key, bool pressed, bool repeated, bool down)
    {
        if (pressed || (repeated && key is Key.Backspace or Key.Left or Key.Right or Key.Delete))
        {
            input.ReleaseKey(key);
            input.PressKey(key);
        }
        if (!down) input.ReleaseKey(key);
    }
}
