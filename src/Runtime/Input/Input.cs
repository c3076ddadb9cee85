/*
 * Reads the InputState of World.Current at each access, so one-frame values such as PointerUp turn
 * false once that state's EndFrame has run.
 */
namespace TempoTower.Runtime;

/// <summary>The current world's input, for scripts.</summary>
public static class Input
{
    public static bool GetKeyDown(Key key) => World.Current.Input.GetKeyDown(key);
    public static bool GetKey(Key key) => World.Current.Input.GetKey(key);
    public static bool PointerDown => World.Current.Input.PointerDown;
    public static bool PointerUp => World.Current.Input.PointerUp;
    public static System.Numerics.Vector2 PointerPosition => World.Current.Input.PointerPosition;
}
