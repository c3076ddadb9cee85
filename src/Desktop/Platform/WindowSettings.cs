namespace TempoTower.Desktop.Platform;

/// <summary>How the window draws: capped at 60 frames a second with vsync or uncapped, and whether edges are smoothed by 4x multisampling.</summary>
internal sealed record WindowSettings
{
    /// <summary>The configuration key of the multisampling choice ("true" or "false").</summary>
    public const string MsaaKey = "Display:Msaa";

    public bool Uncapped { get; init; }

    /// <summary>
    /// 4x multisampling. Off by default: on software GL it doubles the cost of every frame, and
    /// the game's pictures are already smooth (mipmapped, filtered) at any window size.
    /// </summary>
    public bool Msaa { get; init; }

    /// <summary>The settings from the switches and the configuration; a value that is not true or false is an error naming the key.</summary>
    public static WindowSettings From(bool uncapped, IReadOnlyDictionary<string, string?> configuration)
    {
        bool msaa = false;
        if (configuration.TryGetValue(MsaaKey, out var text) && !string.IsNullOrWhiteSpace(text) && !bool.TryParse(text.Trim(), out msaa))
            throw new Hosting.HostOptionsException($"{MsaaKey} must be true or false, not '{text}'.");
        return new WindowSettings { Uncapped = uncapped, Msaa = msaa };
    }
}
