using System.Numerics;
using TempoTower.Desktop.Platform;
using TempoTower.Desktop.Rendering;

namespace TempoTower.Desktop.Tests;

public class LayoutTests
{
    [Theory]
    // window size, window point, canvas point
    [InlineData(540, 960, 0, 0, 0, 1920)]                 // top-left corner is the canvas's top
    [InlineData(540, 960, 270, 480, 540, 960)]            // centre
    [InlineData(540, 960, 540, 960, 1080, 0)]             // bottom-right
    [InlineData(1080, 960, 270, 960, 0, 0)]               // wide window: bars left and right
    [InlineData(1080, 960, 100, 480, -340, 960)]          // on the left bar: outside the canvas
    [InlineData(540, 1920, 270, 480, 540, 1920)]          // tall window: bars above and below
    [InlineData(540, 1920, 270, 1440, 540, 0)]
    public void WindowPointsMapThroughTheLetterbox(int w, int h, float wx, float wy, float cx, float cy)
    {
        var vp = CanvasViewport.Fit(w, h);
        var c = vp.WindowToCanvas(new Vector2(wx, wy));
        Assert.Equal(cx, c.X, 3);
        Assert.Equal(cy, c.Y, 3);
        var back = vp.CanvasToWindow(c);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Fact]
    public void ZeroSizedWindowDoesNotDivideByZero()
    {
        var vp = CanvasViewport.Fit(0, 0);
        Assert.True(vp.Scale > 0f && float.IsFinite(vp.WindowToCanvas(Vector2.Zero).X));
    }

    // Every character is 10 units wide.
    private static float Ten(int _) => 10f;

    [Theory]
    [InlineData("hello world", 60f, true, "hello|world")]
    [InlineData("hello world", 200f, true, "hello world")]
    [InlineData("hello world", 60f, false, "hello world")]
    [InlineData("ななし12位１個", 40f, true, "ななし1|2位１個")]    // no spaces: break at the character
    [InlineData("a\nb c", 30f, true, "a|b c")]
    [InlineData("a\r\nb\n\nc", 200f, false, "a|b||c")]
    [InlineData("ab cd ef", 45f, true, "ab|cd|ef")]
    [InlineData("  indented", 200f, true, "  indented")]
    [InlineData("abcdefgh", 25f, true, "ab|cd|ef|gh")]
    [InlineData("x", 5f, true, "x")]                           // wider than the box: still shown
    [InlineData("", 50f, true, "")]
    [InlineData("😀😀😀", 20f, true, "😀😀|😀")]                 // surrogate pairs stay whole
    public void TextBreaksIntoLinesThatFit(string text, float width, bool wrap, string expected)
    {
        Assert.Equal(expected, string.Join("|", TextLayout.Lines(text, width, wrap, Ten)));
    }

    [Theory]
    [InlineData(200f, 240f, 1f)]        // fits: its own size
    [InlineData(240f, 240f, 1f)]
    [InlineData(432f, 240f, 0.5555556f)] // twelve wide characters in a name's place
    [InlineData(2000f, 240f, 0.4f)]     // never smaller than readable
    [InlineData(0f, 240f, 1f)]
    public void A_one_line_label_is_drawn_smaller_to_fit(float lineWidth, float maxWidth, float scale) =>
        Assert.Equal(scale, TextLayout.FitScale(lineWidth, maxWidth), 5);

    [Theory]
    [InlineData(10f, 12)]
    [InlineData(12f, 12)]
    [InlineData(12.5f, 16)]
    [InlineData(33f, 40)]
    [InlineData(1000f, 256)]
    public void FontSizesShareBuckets(float pixels, int bucket) => Assert.Equal(bucket, FontAtlas.BucketFor(pixels));
}
