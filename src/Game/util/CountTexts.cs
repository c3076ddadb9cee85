namespace TempoTower.Game;

/// <summary>
/// The texts of a count a label shows as play goes on ("12 combo", "7 / 33"): each is made once
/// for its count and kept, so a label that changes at every drop makes no new string. A stage
/// makes the texts up to its own length when it starts (<see cref="Prepare"/>); what they are
/// made from (a language's pattern, the stage's length) is their <c>key</c>: another key starts afresh.
/// </summary>
public sealed class CountTexts<TKey>
{
    /// <summary>Counts from 0 up to this one are kept; larger ones are made each time.</summary>
    public const int MaxKept = 4096;

    /// <summary>How many texts a stage makes ahead at most: a long free stage makes the rest as it reaches them.</summary>
    public const int MaxPrepared = 512;

    private readonly Func<int, TKey, string> _make;
    private string?[] _texts = [];
    private TKey? _key;
    private bool _keyed;

    /// <param name="make">The text of a count, made from a key.</param>
    public CountTexts(Func<int, TKey, string> make) => _make = make ?? throw new ArgumentNullException(nameof(make));

    /// <summary>The text of <paramref name="count"/>, made with <paramref name="key"/>.</summary>
    public string For(int count, TKey key)
    {
        Use(key);
        if ((uint)count < (uint)_texts.Length && _texts[count] is { } kept) return kept;
        var text = _make(count, key);
        if (count >= 0 && count < MaxKept)
        {
            if (count >= _texts.Length) Array.Resize(ref _texts, System.Math.Min(MaxKept, System.Math.Max(count + 1, _texts.Length * 2)));
            _texts[count] = text;
        }
        return text;
    }

    /// <summary>Makes the texts of the counts 0 to <paramref name="upTo"/> (at most <see cref="MaxPrepared"/> of them) now.</summary>
    public void Prepare(int upTo, TKey key)
    {
        Use(key);
        int last = System.Math.Min(upTo, MaxPrepared - 1);
        if (last >= _texts.Length) Array.Resize(ref _texts, last + 1);
        for (int i = 0; i <= last; i++) _texts[i] ??= _make(i, key);
    }

    private void Use(TKey key)
    {
        if (_keyed && EqualityComparer<TKey>.Default.Equals(key, _key)) return;
        _key = key;
        _keyed = true;
        Array.Clear(_texts);
    }
}
