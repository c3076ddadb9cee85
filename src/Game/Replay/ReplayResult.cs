using TempoTower.Game.Stage;

namespace TempoTower.Game.Replay;

/// <summary>
/// What a stage gave: its outcome ("GAME_CLEAR" or "GAME OVER"), the counts, the judgements in
/// order (one letter per judged drop: <c>G</c> GREAT, <c>O</c> GOOD, <c>M</c> MISS), the score the
/// judgements earned, the board's total (the ranking's score; the same as the judged score for a
/// failed stage), the stage's time in whole seconds, and each judged drop's offset from the
/// tower top (the distance the judgement measured): a fingerprint of the play, so a drop moved
/// by a few milliseconds shows even where it changes no judgement.
/// </summary>
public sealed record ReplayResult
{
    public string Outcome { get; init; } = "";
    public int Great { get; init; }
    public int Good { get; init; }
    public int Miss { get; init; }
    public string Judgements { get; init; } = "";
    public int Score { get; init; }
    public int Total { get; init; }
    public int Seconds { get; init; }

    /// <summary>
    /// The stage's time in seconds, exactly as it was measured (whole seconds are <see cref="Seconds"/>);
    /// null in a version 1 replay, which did not write it.
    /// </summary>
    public double? Time { get; init; }
    public IReadOnlyList<float> Offsets { get; init; } = [];

    public bool Cleared => Outcome == GameEvents.GameClear;

    /// <summary>The first difference from <paramref name="other"/>, as a short reason; null when they agree.</summary>
    public string? DifferenceFrom(ReplayResult other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (Outcome != other.Outcome) return $"outcome {other.Outcome}, claimed {Outcome}";
        if (Judgements != other.Judgements)
        {
            int i = 0;
            while (i < Judgements.Length && i < other.Judgements.Length && Judgements[i] == other.Judgements[i]) i++;
            return $"judgement {i + 1} differs (played {Letter(other.Judgements, i)}, claimed {Letter(Judgements, i)})";
        }
        if (Great != other.Great || Good != other.Good || Miss != other.Miss)
            return $"counts {other.Great}/{other.Good}/{other.Miss}, claimed {Great}/{Good}/{Miss}";
        if (Score != other.Score) return $"score {other.Score}, claimed {Score}";
        if (Seconds != other.Seconds) return $"time {other.Seconds} s, claimed {Seconds} s";
        if (Time is { } time && other.Time != time)
            return $"time {Shown(other.Time)} s, claimed {Shown(time)} s";
        if (Total != other.Total) return $"total {other.Total}, claimed {Total}";
        if (Offsets.Count != other.Offsets.Count) return $"{other.Offsets.Count} drop offsets, claimed {Offsets.Count}";
        for (int k = 0; k < Offsets.Count; k++)
            if (!Offsets[k].Equals(other.Offsets[k]))
                return $"drop {k + 1} landed {other.Offsets[k].ToString("0.####", System.Globalization.CultureInfo.InvariantCulture)} off, claimed {Offsets[k].ToString("0.####", System.Globalization.CultureInfo.InvariantCulture)}";
        return null;
    }

    private static string Shown(double? t) => t?.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture) ?? "none";

    private static string Letter(string s, int i) => i < s.Length ? s[i].ToString() : "none";
}
