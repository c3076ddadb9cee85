namespace TempoTower.Game.Scenes.Play;

/// <summary>How the autoplay drops: every drop GREAT, every drop GOOD, every drop a MISS, or a seeded mix.</summary>
public enum StageAutoplayAim
{
    Great,
    Good,
    Miss,
}

/// <summary>The parsed "--autoplay" value: perfect, good, miss or random:SEED.</summary>
public sealed class StageAutoplayMode
{
    private readonly Random? _random;

    private StageAutoplayMode(string text, StageAutoplayAim? fixedAim, int? seed)
    {
        Text = text;
        FixedAim = fixedAim;
        if (seed is int s) _random = new Random(s);
    }

    public string Text { get; }
    public StageAutoplayAim? FixedAim { get; }

    /// <summary>The aim of the next drop (the random mode draws one, weighted toward hits).</summary>
    public StageAutoplayAim NextAim()
    {
        if (FixedAim is { } a) return a;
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
        if (v.StartsWith("random:", StringComparison.OrdinalIgnoreCase) &&
            int.TryParse(v.AsSpan(7), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int seed))
            return new StageAutoplayMode(v, null, seed);
        error = $"Unknown autoplay mode '{v}': use perfect, good, miss or random:SEED";
        return null;
    }
}
