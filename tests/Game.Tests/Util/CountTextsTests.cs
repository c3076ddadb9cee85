/*
 * Tests the cache of texts made from a number and a second value, such as a format pattern. The
 * maker passed to CountTexts counts its own calls, so each test can tell a kept text from one made
 * anew.
 */
namespace TempoTower.Game.Tests.Util;

public sealed class CountTextsTests
{
    [Fact]
    public void A_count_text_is_made_once_for_its_pattern_and_made_again_for_another()
    {
        int made = 0;
        var texts = new CountTexts<string>((n, format) =>
        {
            made++;
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, n);
        });

        texts.Prepare(3, "{0} combo");
        Assert.Equal(4, made);                                    // 0 to 3, made ahead
        var three = texts.For(3, "{0} combo");
        Assert.Equal("3 combo", three);
        Assert.Same(three, texts.For(3, "{0} combo"));
        Assert.Equal(4, made);

        Assert.Equal("12 combo", texts.For(12, "{0} combo"));     // past what was made ahead: made and kept
        // Both calls return the same object and the count stays at five: four made ahead and one
        // for 12.
        Assert.Same(texts.For(12, "{0} combo"), texts.For(12, "{0} combo"));
        Assert.Equal(5, made);

        Assert.Equal("3コンボ", texts.For(3, "{0}コンボ"));          // the language changed: its own texts
        Assert.Equal("12コンボ", texts.For(12, "{0}コンボ"));
        Assert.Equal("-1 combo", texts.For(-1, "{0} combo"));     // never kept, still right
    }

    [Fact]
    public void A_long_stage_makes_only_its_first_texts_ahead()
    {
        int made = 0;
        var texts = new CountTexts<int>((n, of) => { made++; return $"{n} / {of}"; });

        // The requested range is cut off at MaxPrepared; without that limit this call would try to
        // make over two billion texts.
        texts.Prepare(int.MaxValue, int.MaxValue);

        Assert.Equal(CountTexts<int>.MaxPrepared, made);
        Assert.Equal("40000 / 2147483647", texts.For(40000, int.MaxValue));
    }
}
