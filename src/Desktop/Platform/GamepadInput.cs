using Raylib_cs;
using TempoTower.Runtime;

namespace TempoTower.Desktop.Platform;

/// <summary>
/// The first gamepad as keys: its main face button (A, or Cross) is Space, so it drops in a
/// stage and presses the main or focused button on a screen; the right face button (B, Circle) is
/// Escape (back), Start is P (pause), and the d-pad and the left stick move the keyboard's focus
/// as the arrow keys do, one step each time the stick is pushed out.
/// </summary>
internal sealed class GamepadInput
{
    /// <summary>How far the stick must be pushed to count as an arrow, and let back to count again.</summary>
    public const float PushedOut = 0.6f, LetBack = 0.3f;

    private static readonly (GamepadButton Pad, Key Game)[] Buttons =
    [
        (GamepadButton.RightFaceDown, Key.Space),
        (GamepadButton.RightFaceRight, Key.Escape),
        (GamepadButton.MiddleRight, Key.P),
        (GamepadButton.LeftFaceUp, Key.Up),
        (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right),
    ];

    private Key? _stick;

    public void Feed(InputState input)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) return;
        foreach (var (button, key) in Buttons)
            if (Raylib.IsGamepadButtonPressed(pad, button)) input.StrikeKey(key);
        var now = StickKey(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY), _stick);
        if (now is { } k && now != _stick) input.StrikeKey(k);
        _stick = now;
    }

    /// <summary>
    /// The arrow the stick points to (y grows downward, as the pad reports it): one pushed past
    /// <see cref="PushedOut"/> along its stronger axis; the one held before stays until the
    /// stick is let back under <see cref="LetBack"/>, so a stick resting near the edge does not flicker.
    /// </summary>
    internal static Key? StickKey(float x, float y, Key? held)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        if (held is not null && MathF.Max(ax, ay) >= LetBack) return held;
        if (MathF.Max(ax, ay) < PushedOut) return null;
        if (ax >= ay) return x < 0 ? Key.Left : Key.Right;
        return y < 0 ? Key.Up : Key.Down;
    }
}
