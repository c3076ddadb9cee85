using System.Numerics;
using Raylib_cs;
using TempoTower.Runtime;

namespace TempoTower.Desktop.Platform;

/// <summary>
/// The window's place and fullscreen state across runs. It opens where
/// <see cref="WindowPlacement"/> says, hidden until it is there, so it never flashes at a
/// default size; F11 and Alt+Enter toggle fullscreen (a borderless window over the whole
/// monitor), and so does the Settings screen's switch, which is the same preference; the last
/// windowed size and position and the fullscreen choice are saved when the game ends.
/// </summary>
internal sealed class DesktopWindow
{
    private IPreferenceStore? _prefs;
    private WindowRect _windowed;
    private bool _fullscreen;

    /// <summary>Opens the window at its first or remembered place.</summary>
    public void Open(World world, ConfigFlags flags, string title)
    {
        _prefs = world.Prefs;
        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(WindowPlacement.MinWidth, WindowPlacement.MinHeight, title);
        if (!Raylib.IsWindowReady()) return;
        int monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        var screen = new WindowRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var work = Intersect(X11WorkArea.Read(), screen);
        _windowed = WindowPlacement.Restore(WindowPlacement.Load(_prefs), work, screen);
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
        Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (WantsFullscreen) SetFullscreen(true);
    }

    private static WindowRect Intersect(WindowRect? work, WindowRect screen)
    {
        if (work is not { } w) return screen;
        int x = System.Math.Max(w.X, screen.X), y = System.Math.Max(w.Y, screen.Y);
        int r = System.Math.Min(w.Right, screen.Right), b = System.Math.Min(w.Bottom, screen.Bottom);
        return r - x < WindowPlacement.MinWidth || b - y < WindowPlacement.MinHeight ? screen : new WindowRect(x, y, r - x, b - y);
    }

    private bool WantsFullscreen => _prefs is not null && _prefs.GetInt(WindowPlacement.FullscreenKey) != 0;

    /// <summary>Once a frame, before the game's input: the fullscreen keys and the setting.</summary>
    public void Update()
    {
        if (_prefs is null) return;
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
            _prefs.SetInt(WindowPlacement.FullscreenKey, _fullscreen ? 0 : 1);
        if (WantsFullscreen != _fullscreen) SetFullscreen(!_fullscreen);
        if (!_fullscreen && !Raylib.IsWindowMinimized())
        {
            Vector2 p = Raylib.GetWindowPosition();
            _windowed = new WindowRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    private void SetFullscreen(bool on)
    {
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = on;
        // Back in a window: where it was before.
        if (!on)
        {
            Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
            Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
        }
    }

    /// <summary>Keeps the last windowed place for the next run (the fullscreen choice is already a preference).</summary>
    public void Save()
    {
        if (_prefs is null || _windowed.Width <= 0) return;
        WindowPlacement.Save(_prefs, _windowed);
    }
}
