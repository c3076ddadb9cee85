using TempoTower.Game.Preferences;
using TempoTower.Runtime;

namespace TempoTower.Desktop.Platform;

/// <summary>A window's place on the desktop, in screen pixels: its inner size and the position of its top-left corner.</summary>
// Public, unlike the rest of the host: the tests' tables of cases are made of it.
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}

/// <summary>
/// Where the window opens. The first time: the largest portrait window of the canvas's 9:16 shape
/// that fits the monitor's work area (the screen less its panels) with room for the title bar, never
/// larger than the canvas itself, centred in that area. Later runs reopen it where the player left
/// it, as long as that still lies on the screen (a monitor since unplugged must not hide the game).
/// </summary>
internal static class WindowPlacement
{
    /// <summary>Height kept free for the window's title bar and frame, which the inner size does not include.</summary>
    public const int DecorationAllowance = 40;

    /// <summary>Smallest window the game opens at or accepts back.</summary>
    public const int MinWidth = 270, MinHeight = 480;

    public const string XKey = "window_x", YKey = "window_y", WidthKey = "window_width", HeightKey = "window_height";
    public const string FullscreenKey = HostPreferenceKeys.Fullscreen;

    /// <summary>The first window for a work area.</summary>
    public static WindowRect First(WindowRect workArea)
    {
        int canvasW = (int)Canvas.ReferenceWidth, canvasH = (int)Canvas.ReferenceHeight;
        int height = System.Math.Min(canvasH, workArea.Height - DecorationAllowance);
        int width = height * canvasW / canvasH;
        if (width > workArea.Width)
        {
            width = workArea.Width;
            height = width * canvasH / canvasW;
        }
        width = System.Math.Max(width, MinWidth);
        height = System.Math.Max(height, MinHeight);
        int x = workArea.X + (workArea.Width - width) / 2;
        int y = workArea.Y + DecorationAllowance / 2 + (workArea.Height - DecorationAllowance - height) / 2;
        return new WindowRect(x, System.Math.Max(workArea.Y, y), width, height);
    }

    /// <summary>
    /// The saved window if it is whole and still on the screen with at least its top strip
    /// reachable, else the first window for the work area.
    /// </summary>
    public static WindowRect Restore(WindowRect? saved, WindowRect workArea, WindowRect screen)
    {
        if (saved is not { } s || s.Width < MinWidth || s.Height < MinHeight || s.Width > screen.Width || s.Height > screen.Height)
            return First(workArea);
        // The title bar must stay where the mouse can reach it: its top within the screen, its middle on it.
        int middle = s.X + s.Width / 2;
        bool reachable = s.Y >= screen.Y && s.Y < screen.Bottom - 40 && middle >= screen.X && middle < screen.Right;
        if (reachable) return s;
        // Off the screen: the player's size, centred in the work area again.
        int x = workArea.X + System.Math.Max(0, (workArea.Width - s.Width) / 2);
        int y = workArea.Y + System.Math.Max(0, (workArea.Height - s.Height) / 2);
        return s with { X = x, Y = y };
    }

    /// <summary>The saved window, when every part of it is in the preferences.</summary>
    public static WindowRect? Load(IPreferenceStore prefs)
    {
        if (!prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey) || !prefs.HasKey(XKey) || !prefs.HasKey(YKey)) return null;
        return new WindowRect(prefs.GetInt(XKey), prefs.GetInt(YKey), prefs.GetInt(WidthKey), prefs.GetInt(HeightKey));
    }

    public static void Save(IPreferenceStore prefs, WindowRect r)
    {
        prefs.SetInt(XKey, r.X);
        prefs.SetInt(YKey, r.Y);
        prefs.SetInt(WidthKey, r.Width);
        prefs.SetInt(HeightKey, r.Height);
    }
}
