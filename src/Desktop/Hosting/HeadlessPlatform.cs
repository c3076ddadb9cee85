using TempoTower.Runtime;

namespace TempoTower.Desktop.Hosting;

/// <summary>No window, no sound: the world keeps its null audio device and frames run back to back.</summary>
internal sealed class HeadlessPlatform : IHostPlatform
{
    public bool HasWindow => false;

    public void Open(World world) { }

    public bool BeginFrame(World world) => true;

    public void Render(World world) { }

    public void Present(World world) { }

    public double? FrameCapSeconds => null;

    public bool SwapWaitsForDisplay => false;

    public void SaveScreenshot(World world, string path) =>
        throw new InvalidOperationException("A headless run has no picture to save.");

    public void Dispose() { }
}
