namespace TempoTower.Runtime;

/// <summary>
/// The game's clock. The host advances it once per frame with the real frame time, or with a
/// fixed step (tests, autoplay), so every run driven with the same steps is reproducible.
/// </summary>
public sealed class GameClock
{
    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the start.</summary>
    public float Time => (float)TimeAsDouble;
    public double TimeAsDouble { get; private set; }
    /// <summary>Real seconds since the start.</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public double UnscaledTimeAsDouble { get; private set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Seconds of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>The longest frame the game accepts; longer frames are cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float FixedTime { get; internal set; }
    public int FrameCount { get; private set; }
    /// <summary>When set, every frame lasts exactly this long whatever the host measured.</summary>
    public float? FixedStep { get; set; }

    internal float FixedAccumulator;

    internal void Advance(float measuredSeconds)
    {
        float real = FixedStep ?? measuredSeconds;
        if (real < 0f || float.IsNaN(real)) real = 0f;
        real = System.Math.Min(real, MaximumDeltaTime);
        UnscaledDeltaTime = real;
        DeltaTime = real * TimeScale;
        UnscaledTimeAsDouble += real;
        TimeAsDouble += DeltaTime;
        FrameCount++;
    }
}
