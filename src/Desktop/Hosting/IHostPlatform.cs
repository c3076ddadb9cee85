using TempoTower.Runtime;

namespace TempoTower.Desktop.Hosting;

/// <summary>
/// What the frame loop needs from the machine: input before a frame, a picture after it, sound,
/// and a screenshot at the end. The window platform does it with Raylib; the headless one does nothing,
/// so tests and servers can run the same loop without a display.
/// </summary>
internal interface IHostPlatform : IDisposable
{
    /// <summary>True when there is a window a player can read and answer.</summary>
    bool HasWindow { get; }

    /// <summary>Opens the window and sound; replaces the world's audio device when sound works.</summary>
    void Open(World world);

    /// <summary>Feeds this frame's input to the world. False when the player closed the window.</summary>
    bool BeginFrame(World world);

    /// <summary>Draws the world's state after the frame.</summary>
    void Render(World world);

    /// <summary>Shows what <see cref="Render"/> drew: the swap, and the display's refresh where it blocks for it.</summary>
    void Present(World world);

    /// <summary>The period the host holds each frame to (1/60 s), or null to run as fast as frames go (no window, uncapped).</summary>
    double? FrameCapSeconds { get; }

    /// <summary>True when the swap was seen to wait for the display's refresh (vsync), which then paces the frames itself.</summary>
    bool SwapWaitsForDisplay { get; }

    /// <summary>Glyphs rasterised and pictures uploaded by the drawing so far, for the frame stats; none without a window.</summary>
    (int Glyphs, int Pictures) DrawingWork => (0, 0);

    /// <summary>Draws the current state once more and writes it as a PNG file.</summary>
    void SaveScreenshot(World world, string path);
}
