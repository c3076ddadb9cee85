using Raylib_cs;
using TempoTower.Desktop.Hosting;
using TempoTower.Desktop.Rendering;
using TempoTower.Runtime;

namespace TempoTower.Desktop.Platform;

/// <summary>
/// The desktop window: the largest portrait window the screen holds at first, then where the
/// player left it (<see cref="DesktopWindow"/>), resizable, 60 frames per second with vsync, the
/// canvas letterboxed inside; sound through Raylib when the machine has a device.
/// </summary>
public sealed class RaylibPlatform : IHostPlatform
{
    public const string FontResource = "fonts/VL-Gothic-Regular.ttf";

    /// <summary>The rounded face of text in Latin letters alone; the game draws with <see cref="FontResource"/> where it is missing.</summary>
    public const string LatinFontResource = "fonts/Comfortaa-Bold.ttf";

    private readonly RaylibInput _input = new();
    private readonly DesktopWindow _window = new();
    private RaylibRenderer? _renderer;
    private RaylibAudioDevice? _audio;
    private bool _open;

    public bool HasWindow => true;

    public void Open(World world)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _window.Open(world, ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint, "Tempo Tower");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("No window could be opened (is there a display?). Run with --headless to play without one.");
        _open = true;
        Raylib.SetTargetFPS(60);
        // Escape is the game's "back", not Raylib's quit key.
        Raylib.SetExitKey(KeyboardKey.Null);

        var fontPath = Path.Combine(world.Resources.Root, FontResource);
        if (!File.Exists(fontPath))
            throw new InvalidOperationException($"The game's font is missing: {fontPath}");
        var latinPath = Path.Combine(world.Resources.Root, LatinFontResource);
        _renderer = new RaylibRenderer(new FontAtlas(fontPath), new TextureCache(world.Log), File.Exists(latinPath) ? new FontAtlas(latinPath) : null);

        _audio = RaylibAudioDevice.TryOpen(world.Clock, world.Log);
        if (_audio is not null) world.Audio = _audio;
    }

    private CanvasViewport Viewport => CanvasViewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public bool BeginFrame(World world)
    {
        if (!_open || Raylib.WindowShouldClose()) return false;
        _window.Update();
        _input.Feed(world, Viewport);
        return true;
    }

    public void EndFrame(World world)
    {
        if (!_open) return;
        Raylib.BeginDrawing();
        _renderer!.Draw(world, Viewport);
        Raylib.EndDrawing();
    }

    public void SaveScreenshot(World world, string path)
    {
        if (!_open) throw new InvalidOperationException("There is no window to take a screenshot of.");
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        // Raylib's own screenshot keeps only the file name; read the frame back before it is shown
        // instead, while the back buffer still holds it.
        Raylib.BeginDrawing();
        _renderer!.Draw(world, Viewport);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException("the PNG could not be written");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _window.Save();
        _renderer?.Dispose();
        _audio?.Dispose();
        Raylib.CloseWindow();
    }
}
