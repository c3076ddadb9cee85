using System.Numerics;
using System.Text;

namespace TempoTower.Runtime;

/// <summary>
/// This frame's input, filled by the host (or a test) before the frame runs and cleared of
/// its one-frame events after it. The pointer is in canvas units: (0, 0) is the bottom-left
/// corner of the 1080 x 1920 canvas, y grows upward.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly StringBuilder _typed = new();

    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; private set; }
    /// <summary>The pointer went down this frame.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>The pointer went up this frame.</summary>
    public bool PointerUp { get; private set; }
    /// <summary>Where the pointer went down last.</summary>
    public Vector2 PointerDownPosition { get; private set; }

    /// <summary>The window has the system's focus (keys reach it); a host without one keeps it true.</summary>
    public bool WindowFocused { get; set; } = true;

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText => _typed.ToString();
    public bool HasTypedText => _typed.Length > 0;

    public void PressPointer(Vector2 canvasPosition)
    {
        PointerPosition = canvasPosition;
        PointerDownPosition = canvasPosition;
        PointerDown = true;
        PointerHeld = true;
    }

    public void ReleasePointer(Vector2 canvasPosition)
    {
        PointerPosition = canvasPosition;
        PointerUp = true;
        PointerHeld = false;
    }

    /// <summary>A press and release at one spot within this frame.</summary>
    public void Tap(Vector2 canvasPosition)
    {
        PressPointer(canvasPosition);
        ReleasePointer(canvasPosition);
    }

    public void PressKey(Key key)
    {
        if (!_held[(int)key]) _down[(int)key] = true;
        _held[(int)key] = true;
    }

    public void ReleaseKey(Key key) => _held[(int)key] = false;

    /// <summary>Takes this frame's press of a key: whatever handled it, nothing after it sees the key go down.</summary>
    public void ConsumeKey(Key key) => _down[(int)key] = false;

    /// <summary>Presses and releases a key within this frame.</summary>
    public void StrikeKey(Key key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    public void Type(string text) => _typed.Append(text);
    public void Type(char c) => _typed.Append(c);

    /// <summary>Clears this frame's one-frame events.</summary>
    internal void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        Array.Clear(_down);
        _typed.Clear();
    }
}
