namespace TempoTower.Game.Scenes.Play;

/// <summary>How the autoplay drops: every drop GREAT, every drop GOOD, every drop a MISS, or a seeded mix.</summary>
public enum StageAutoplayAim
{
    Great,
    Good,
    Miss,
}

/// <summary>
/// The parsed "--autoplay" value: perfect, good, miss, random:SEED (a seeded mix of aims), or
/// blind:SEED, a player who never looks at the swing and taps at one steady pace: the pace and the
/// moment of the first tap come from the seed, so the taps fall wherever the swing happens to be.
/// </summary>
public sealed class StageAutoplayMode
{
    /// <summary>The slowest and the quickest steady pace of the blind tapper, in seconds between taps.</summary>
    public const float BlindSlowest = 1.2f, BlindQuickest = 0.45f;

    private readonly Random? _random;

    private StageAutoplayMode(string text, StageAutoplayAim? fixedAim, int? seed, bool blind = false)
    {
        Text = text;
        FixedAim = fixedAim;
        if (seed is int s) _random = new Random(s);
        if (blind)
        {
            TapInterval = BlindQuickest + (float)_random!.NextDouble() * (BlindSlowest - BlindQuickest);
            FirstTap = (float)_random.NextDouble() * TapInterval;
        }
    }

    public string Text { get; }
    public StageAutoplayAim? FixedAim { get; }

    /// <summary>Seconds between two taps of the blind tapper; 0 for the modes that watch the swing.</summary>
    public float TapInterval { get; }

    /// <summary>Seconds after the play starts of the blind tapper's first tap.</summary>
    public float FirstTap { get; }

    /// <summary>True for the blind tapper, which taps on its own pace instead of aiming.</summary>
    public bool Blind => TapInterval > 0f;

    /// <summary>The aim of the next drop (the random mode draws one, weighted toward hits).</summary>
    public StageAutoplayAim NextAim()
    {
        if (FixedAim is { } a) return a;
        if (Blind) return StageAutoplayAim.Great;
        int roll = _random!.Next(100);
        return roll < 55 ? StageAutoplayAim.Great : roll < 85 ? StageAutoplayAim.Good : StageAutoplayAim.Miss;
    }

    /// <summary>Parses the setting; null for no autoplay; an unknown value is an error the caller reports.</summary>
    public static StageAutoplayMode? Parse(string? value, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(value)) return null;
        var v = value.Trim();
        switch (v.ToLowerInvariant())
        {
            case "perfect": return new StageAutoplayMode(v, StageAutoplayAim.Great, null);
            case "good": return new StageAutoplayMode(v, StageAutoplayAim.Good, null);
            case "miss": return new StageAutoplayMode(v, StageAutoplayAim.Miss, null);
        }
        if (Seeded(v, "random:") is int seed) return new StageAutoplayMode(v, null, seed);
        if (Seeded(v, "blind:") is int blindSeed) return new StageAutoplayMode(v, null, blindSeed, blind: true);
        error = $"Unknown autoplay mode '{v}': use perfect, good, miss, random:SEED or blind:SEED";
        return null;
    }

    private static int? Seeded(string v, string prefix) =>
        v.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) &&
        int.TryParse(v.AsSpan(prefix.Length), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int seed)
            ? seed
            : null;
}
