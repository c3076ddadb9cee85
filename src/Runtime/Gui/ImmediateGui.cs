using System.Numerics;

namespace TempoTower.Runtime;

/// <summary>
/// Immediate-mode GUI for OnGUI passes. Rectangles are in GUI pixels: canvas units measured from
/// the top-left corner, y growing downward. What was asked for this frame is kept as draw commands
/// that the host draws over everything else.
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

    /// <summary>Canvas point (bottom-left origin) to GUI pixels (top-left origin).</summary>
    public static Vector2 ToGui(Vector2 canvas) => new(canvas.X, Canvas.ReferenceHeight - canvas.Y);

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
