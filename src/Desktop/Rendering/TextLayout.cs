using System.Text;

namespace TempoTower.Desktop.Rendering;

/// <summary>
/// Breaks a text into lines that fit a width. Explicit newlines always break; with wrapping on, a
/// line that gets too wide breaks after its last space, or, where there is none (Japanese has no
/// spaces between words), before the character that does not fit. A single character wider than
/// the whole width still gets a line of its own, so nothing is ever dropped.
/// </summary>
public static class TextLayout
{
    public static List<string> Lines(string text, float maxWidth, bool wrap, Func<int, float> advance)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0f)
            {
                lines.Add(raw);
                continue;
            }
            BreakLine(raw, maxWidth, advance, lines);
        }
        return lines;
    }

    private static void BreakLine(string line, float maxWidth, Func<int, float> advance, List<string> into)
    {
        var current = new StringBuilder();
        float width = 0f;
        int lastSpace = -1;          // index in current just after the last space
        float widthAtSpace = 0f;
        bool wrapped = false;

        foreach (var rune in line.EnumerateRunes())
        {
            float a = advance(rune.Value);
            if (width + a > maxWidth && current.Length > 0 && rune.Value != ' ')
            {
                if (lastSpace > 0)
                {
                    into.Add(current.ToString(0, lastSpace).TrimEnd(' '));
                    current.Remove(0, lastSpace);
                    width -= widthAtSpace;
                }
                else
                {
                    into.Add(current.ToString());
                    current.Clear();
                    width = 0f;
                }
                lastSpace = -1;
                widthAtSpace = 0f;
                wrapped = true;
            }
            // A wrapped line does not start with the space it was broken at.
            if (rune.Value == ' ' && wrapped && current.Length == 0) continue;
            current.Append(rune.ToString());
            width += a;
            if (rune.Value == ' ')
            {
                lastSpace = current.Length;
                widthAtSpace = width;
            }
        }
        into.Add(current.ToString());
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
