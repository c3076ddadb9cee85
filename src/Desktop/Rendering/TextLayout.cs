using System.Text;

namespace TempoTower.Desktop.Rendering;

/// <summary>How wide each character is drawn; the renderer's font at a size answers it.</summary>
internal interface IAdvances
{
    float Advance(int codepoint);
}

/// <summary>One line of a text: a stretch of the text itself, so laying out makes no new strings.</summary>
internal readonly record struct TextLine(int Start, int Length);

/// <summary>
/// Breaks a text into lines that fit a width. Explicit newlines always break; with wrapping on, a
/// line that gets too wide breaks after its last space, or, where there is none (Japanese has no
/// spaces between words), before the character that does not fit. A single character wider than
/// the whole width still gets a line of its own, so nothing is ever dropped. Lines are written
/// into the caller's list as stretches of the text, so a frame of labels allocates nothing.
/// </summary>
internal static class TextLayout
{
    public static void Layout(string text, float maxWidth, bool wrap, IAdvances advance, List<TextLine> into)
    {
        into.Clear();
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            // "\r\n" breaks like "\n"; the '\r' is not part of the line.
            int end = i > start && text[i - 1] == '\r' && i < text.Length ? i - 1 : i;
            if (!wrap || maxWidth <= 0f) into.Add(new TextLine(start, end - start));
            else BreakLine(text, start, end, maxWidth, advance, into);
            start = i + 1;
        }
    }

    private static void BreakLine(string text, int from, int to, float maxWidth, IAdvances advance, List<TextLine> into)
    {
        int lineStart = from;
        float width = 0f;
        int lastSpaceEnd = -1;       // index just after the last space of the current line
        float widthAtSpace = 0f;
        bool wrapped = false;

        int i = from;
        while (i < to)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i, to - i), out var rune, out int used);
            float a = advance.Advance(rune.Value);
            if (width + a > maxWidth && i > lineStart && rune.Value != ' ')
            {
                if (lastSpaceEnd > lineStart)
                {
                    int end = lastSpaceEnd;
                    while (end > lineStart && text[end - 1] == ' ') end--;
                    into.Add(new TextLine(lineStart, end - lineStart));
                    lineStart = lastSpaceEnd;
                    width -= widthAtSpace;
                }
                else
                {
                    into.Add(new TextLine(lineStart, i - lineStart));
                    lineStart = i;
                    width = 0f;
                }
                lastSpaceEnd = -1;
                widthAtSpace = 0f;
                wrapped = true;
            }
            // A wrapped line does not start with the space it was broken at.
            if (rune.Value == ' ' && wrapped && i == lineStart)
            {
                i += used;
                lineStart = i;
                continue;
            }
            width += a;
            i += used;
            if (rune.Value == ' ')
            {
                lastSpaceEnd = i;
                widthAtSpace = width;
            }
        }
        into.Add(new TextLine(lineStart, to - lineStart));
    }

    /// <summary>The drawn width of a stretch of text.</summary>
    public static float Width(string text, TextLine line, IAdvances advance)
    {
        float w = 0f;
        int i = line.Start, end = line.Start + line.Length;
        while (i < end)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out int used);
            w += advance.Advance(rune.Value);
            i += used;
        }
        return w;
    }

    /// <summary>The lines as strings; for callers outside the frame.</summary>
    public static List<string> Lines(string text, float maxWidth, bool wrap, Func<int, float> advance)
    {
        var spans = new List<TextLine>();
        Layout(text, maxWidth, wrap, new FuncAdvances(advance), spans);
        return spans.ConvertAll(l => text.Substring(l.Start, l.Length));
    }

    private sealed class FuncAdvances(Func<int, float> advance) : IAdvances
    {
        public float Advance(int codepoint) => advance(codepoint);
    }

    /// <summary>
    /// How much a line that must stay one line is drawn smaller to fit <paramref name="maxWidth"/>:
    /// 1 when it fits, never below <see cref="MinFitScale"/> (past that it is better a little wide
    /// than unreadable).
    /// </summary>
    public static float FitScale(float lineWidth, float maxWidth)
    {
        if (lineWidth <= maxWidth || lineWidth <= 0f || maxWidth <= 0f) return 1f;
        return MathF.Max(MinFitScale, maxWidth / lineWidth);
    }

    public const float MinFitScale = 0.4f;
}
