using System.Numerics;

namespace TempoTower.Runtime;

/// <summary>
/// Immediate-mode GUI for OnGUI passes. Rectangles are in GUI pixels, measured from the top-left
/// corner with y growing downward. A GUI pixel is a window pixel of the game's default 540 x 960
/// window (half a canvas unit), and it scales with the window like the rest of the picture. What was
/// asked for this frame is kept as draw commands that the host draws over everything else.
/// </summary>
public sealed class ImmediateGui
{
    private readonly World _world;
    private readonly List<GuiCommand> _commands = new(16);
    private readonly List<GuiCommand> _lastFrame = new(16);

    internal ImmediateGui(World world) => _world = world;

    /// <summary>What the last GUI pass drew, in order.</summary>
    public IReadOnlyList<GuiCommand> Commands => _lastFrame;

    /// <summary>Draws a button; true on the frame a tap ended on it (having started on it).</summary>
    public bool Button(Rect rect, string label)
    {
        _commands.Add(new GuiCommand(GuiCommandKind.Button, rect, label));
        var input = _world.Input;
        if (!input.PointerUp) return false;
        return rect.Contains(ToGui(input.PointerPosition)) && rect.Contains(ToGui(input.PointerDownPosition));
    }

    public void Label(Rect rect, string text) => _commands.Add(new GuiCommand(GuiCommandKind.Label, rect, text));

    public void Box(Rect rect, string text = "") => _commands.Add(new GuiCommand(GuiCommandKind.Box, rect, text));

    /// <summary>Canvas units per GUI pixel.</summary>
    public const float Scale = 2f;

    /// <summary>Canvas point (bottom-left origin) to GUI pixels (top-left origin).</summary>
    public static Vector2 ToGui(Vector2 canvas) => new(canvas.X / Scale, (Canvas.ReferenceHeight - canvas.Y) / Scale);

    /// <summary>A GUI rectangle as a canvas rectangle (bottom-left origin), for drawing.</summary>
    public static Rect ToCanvas(Rect gui) =>
        new(gui.X * Scale, Canvas.ReferenceHeight - (gui.Y + gui.Height) * Scale, gui.Width * Scale, gui.Height * Scale);

    internal void BeginPass() => _commands.Clear();

    internal void EndPass()
    {
        _lastFrame.Clear();
        _lastFrame.AddRange(_commands);
    }
}

public enum GuiCommandKind
{
    Button,
    Label,
    Box,
}

public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string Text);
