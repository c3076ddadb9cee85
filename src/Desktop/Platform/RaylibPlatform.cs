using Raylib_cs;
using TempoTower.Desktop.Hosting;
using TempoTower.Desktop.Rendering;
using TempoTower.Runtime;

namespace TempoTower.Desktop.Platform;

/// <summary>
/// The desktop window: the largest portrait window the screen holds at first, then where the
/// player left it (<see cref="DesktopWindow"/>), resizable, 60 frames per second with vsync (or as
/// fast as it goes when uncapped), the canvas letterboxed inside; sound through Raylib when the
/// machine has a device.
/// </summary>
internal sealed class RaylibPlatform : IHostPlatform
{
    private readonly WindowSettings _settings;

    public RaylibPlatform(WindowSettings? settings = null) => _settings = settings ?? new WindowSettings();

    public const string FontResource = "fonts/VL-Gothic-Regular.ttf";
    /// <summary>The window's icon (the taskbar and window switcher scale it as they need).</summary>
    public const string IconResource = "Icon/tempo-tower-64.png";

    /// <summary>The rounded face of text in Latin letters alone; the game draws with <see cref="FontResource"/> where it is missing.</summary>
    public const string LatinFontResource = "fonts/Comfortaa-Bold.ttf";

    private readonly RaylibInput _input = new();
    private readonly DesktopWindow _window = new();
    private RaylibRenderer? _renderer;
    private DesktopAudioDevice? _audio;
    private ResourceLoader? _resources;
    private bool _open;

    public bool HasWindow => true;

    public void Open(World world)
    {
        // While the window opens and the first screen shows, the code play will reach is compiled.
        JitWarmup.Start();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!_settings.Uncapped) flags |= ConfigFlags.VSyncHint;
        if (_settings.Msaa) flags |= ConfigFlags.Msaa4xHint;
        _window.Open(world, flags, "Tempo Tower");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("No window could be opened (is there a display?). Run with --headless to play without one.");
        _open = true;
        SetIcon(world);
        // The host's pacer holds the rate: Raylib's own wait sleeps the whole gap and wakes late on a busy machine.
        Raylib.SetTargetFPS(0);
        if (!_settings.Uncapped) SwapWaitsForDisplay = SwapsWaitForTheRefresh();
        // Escape is the game's "back", not Raylib's quit key.
        Raylib.SetExitKey(KeyboardKey.Null);

        var fontPath = Path.Combine(world.Resources.Root, FontResource);
        if (!File.Exists(fontPath))
            throw new InvalidOperationException($"The game's font is missing: {fontPath}");
        var texts = GameTexts(world).ToList();
        var main = FontFace.Open(fontPath, texts);
        var latinPath = Path.Combine(world.Resources.Root, LatinFontResource);
        // The Latin face draws texts of Latin letters alone: only those are worth rasterising ahead in it.
        var latin = File.Exists(latinPath) ? FontFace.Open(latinPath, [texts[0][..(0x7F - 0x20)]]) : null;
        _renderer = new RaylibRenderer(main, new TextureCache(world.Log), latin);
        // The pictures a scene loads are decoded on workers while it goes on building.
        _resources = world.Resources;
        _resources.TextureLoaded += _renderer.DecodeAhead;

        _audio = NativeOutputMute.Run(() => DesktopAudioDevice.TryOpen(world.Log));
        if (_audio is not null) world.Audio = _audio;
    }

    /// <summary>
    /// The characters the game itself shows: Latin letters, kana, the full-width forms and the
    /// texts of every language file; rasterised ahead at the sizes on screen.
    /// </summary>
    internal static IEnumerable<string> GameTexts(World world)
    {
        var sb = new System.Text.StringBuilder();
        for (int c = 0x20; c <= 0x7E; c++) sb.Append((char)c);
        for (int c = 0x3040; c <= 0x30FF; c++) sb.Append((char)c);
        for (int c = 0xFF01; c <= 0xFF5E; c++) sb.Append((char)c);
        sb.Append("、。「」『』【】・ー～…×÷○●◎△▲□■☆★♪←↑→↓");
        yield return sb.ToString();
        if (!Directory.Exists(world.ReadOnlyDataDirectory)) yield break;
        foreach (var file in Directory.EnumerateFiles(world.ReadOnlyDataDirectory, "*.json"))
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (IOException) { continue; }
            yield return text;
        }
    }

    private static void SetIcon(World world)
    {
        var path = Path.Combine(world.Resources.Root, IconResource);
        if (!File.Exists(path))
        {
            world.Log.Warning($"The window icon is missing: {path}");
            return;
        }
        var icon = Raylib.LoadImage(path);
        try
        {
            // The window keeps its own copy of the pixels.
            if (Raylib.IsImageValid(icon)) Raylib.SetWindowIcon(icon);
            else world.Log.Warning($"The window icon could not be read: {path}");
        }
        finally
        {
            Raylib.UnloadImage(icon);
        }
    }

    private CanvasViewport Viewport => CanvasViewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public bool BeginFrame(World world)
    {
        if (!_open || Raylib.WindowShouldClose()) return false;
        _window.Update();
        _input.Feed(world, Viewport);
        return true;
    }

    public void Render(World world)
    {
        if (!_open) return;
        Raylib.BeginDrawing();
        _renderer!.Draw(world, Viewport);
        // Hand the batch to GL here, so the present is the swap and the wait alone.
        Rlgl.DrawRenderBatchActive();
    }

    public (int Glyphs, int Pictures) DrawingWork => _renderer is null ? (0, 0) : (_renderer.Fonts.Rasterised + _renderer.LatinGlyphsRasterised, _renderer.TextureUploads);

    public double? FrameCapSeconds => _settings.Uncapped ? null : 1.0 / 60;

    public bool SwapWaitsForDisplay { get; private set; }

    /// <summary>
    /// Swaps a few empty frames and times them: where vsync blocks, each swap waits for the next
    /// refresh (4 ms apart even at 240 Hz); where it does not (a virtual display, a driver that
    /// ignores the swap interval), an empty frame swaps in a fraction of that.
    /// </summary>
    private static bool SwapsWaitForTheRefresh()
    {
        const int frames = 8;
        var intervals = new double[frames];
        long last = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            intervals[i] = (now - last) / (double)System.Diagnostics.Stopwatch.Frequency;
            last = now;
        }
        // The first swaps may wait for the window to be mapped; the middle of the rest decides.
        Array.Sort(intervals, 2, frames - 2);
        return intervals[2 + (frames - 2) / 2] > RefreshSwapSeconds;
    }

    /// <summary>An empty frame's swap that takes longer than this waited for a refresh.</summary>
    private const double RefreshSwapSeconds = 0.0035;

    public void Present(World world)
    {
        if (!_open) return;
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
        _input.Close();
        if (_resources is not null && _renderer is not null) _resources.TextureLoaded -= _renderer.DecodeAhead;
        _renderer?.Dispose();
        _audio?.Dispose();
        Raylib.CloseWindow();
    }
}
