/*
 * Forwards to the GUI of World.Current, looked up on each call, so a command lands in whichever
 * world is current then.
 */
namespace TempoTower.Runtime;

/// <summary>The current world's immediate-mode GUI, for OnGUI.</summary>
public static class Gui
{
    public static bool Button(Rect rect, string label) => World.Current.Gui.Button(rect, label);
    public static void Label(Rect rect, string text) => World.Current.Gui.Label(rect, text);
    public static void Box(Rect rect, string text = "") => World.Current.Gui.Box(rect, text);
}
