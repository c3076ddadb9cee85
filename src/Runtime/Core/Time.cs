/*
 * Forwards to the clock of World.Current, so values belong to the calling code's world and access
 * throws when none is current.
 */
namespace TempoTower.Runtime;

/// <summary>The current world's clock, for scripts.</summary>
public static class Time
{
    public static float DeltaTime => World.Current.Clock.DeltaTime;
    public static float UnscaledDeltaTime => World.Current.Clock.UnscaledDeltaTime;
    /// <summary>Scaled seconds since the start.</summary>
    public static float Elapsed => World.Current.Clock.Time;
    public static float UnscaledTime => World.Current.Clock.UnscaledTime;
    /// <summary>
    /// World.Step runs one fixed round per step accumulated, at most eight a frame: 0.05 seconds at
    /// 0.02 gives two and carries 0.01.
    /// </summary>
    public static float FixedDeltaTime
    {
        get => World.Current.Clock.FixedDeltaTime;
        set => World.Current.Clock.FixedDeltaTime = value;
    }
    public static float TimeScale
    {
        get => World.Current.Clock.TimeScale;
        set => World.Current.Clock.TimeScale = value;
    }
    public static int FrameCount => World.Current.Clock.FrameCount;
}
