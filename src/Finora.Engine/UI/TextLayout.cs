/*
 * Splits a string into lines and gives each a position in a rectangle. Layout and CountLines both
 * run Break, which cuts the text at line feeds and passes each paragraph to BreakParagraph for
 * wrapping. The result is a list of spans, indices into the source string with measured widths,
 * held in a scratch list per thread. Layout turns the spans into positioned lines; CountLines
 * reduces them to a count and a widest width, which Text uses for best fit and preferred sizes.
 */
using Finora.Engine.Rendering;

namespace Finora.Engine.UI;

/// <summary>One laid-out line of a <see cref="Text"/>: its characters and its top-left corner in the text's local space.</summary>
internal readonly record struct TextLine(string Text, float X, float Top, float Width);

/// <summary>
/// Breaks text into lines and places them in a rectangle: explicit line breaks, word wrap at
/// spaces and between wide (CJK) characters, words longer than a line cut between characters,
/// alignment, line spacing and truncation of lines that do not fit.
/// </summary>
internal static class TextLayout
{
    private readonly record struct Span(int Start, int Length, float Width);

    /// <summary>
    /// Created on first use in each thread, because an initializer on a thread-static field runs
    /// for one thread only. Both users empty it before returning.
    /// </summary>
    [ThreadStatic] private static List<Span>? _spans;

    /// <summary>Height of <paramref name="lineCount"/> lines.</summary>
    public static float BlockHeight(int lineCount, float fontSize, float lineSpacing) =>
        lineCount <= 0 ? 0f : fontSize * TextMeasure.LineHeight * (1f + (lineCount - 1) * lineSpacing);

    /// <summary>Lays the text out into <paramref name="lines"/> (cleared first).</summary>
    public static void Layout(string text, Font? font, float fontSize, float lineSpacing, Rect r, TextAnchor alignment, bool wrap, bool truncate, List<TextLine> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return;
        var spans = _spans ??= new List<Span>();
        Break(text, font, fontSize, wrap ? r.width : float.PositiveInfinity, spans);
        var count = spans.Count;
        // Drops lines from the bottom until the block fits: at spacing 1, a rectangle 2.5 lines
        // high keeps 2, and one under a line high keeps none.
        if (truncate)
        {
            while (count > 0 && BlockHeight(count, fontSize, lineSpacing) > r.height + 1e-3f) count--;
        }
        // Measured after truncation, so middle and bottom alignment position just the kept lines.
        var height = BlockHeight(count, fontSize, lineSpacing);
        // The anchor's number encodes row (a / 3) and column (a % 3), so 4 is middle row, centre
        // column. Reordering the enum would break this.
        var a = (int)alignment;
        var top = (a / 3) switch
        {
            0 => r.yMax,
            1 => r.center.y + height * 0.5f,
            _ => r.yMin + height,
        };
        var step = fontSize * TextMeasure.LineHeight * lineSpacing;
        for (var i = 0; i < count; i++)
        {
            var s = spans[i];
            var x = (a % 3) switch
            {
                0 => r.xMin,
                1 => r.center.x - s.Width * 0.5f,
                _ => r.xMax - s.Width,
            };
            lines.Add(new TextLine(text.Substring(s.Start, s.Length), x, top - i * step, s.Width));
        }
        spans.Clear();
    }

    /// <summary>Lines of the text at a size, without placing them.</summary>
    public static int CountLines(string text, Font? font, float fontSize, float maxWidth, out float widest)
    {
        var spans = _spans ??= new List<Span>();
        Break(text, font, fontSize, maxWidth, spans);
        widest = 0f;
        foreach (var s in spans) widest = MathF.Max(widest, s.Width);
        var n = spans.Count;
        spans.Clear();
        return n;
    }

    private static void Break(string text, Font? font, float fontSize, float maxWidth, List<Span> spans)
    {
        spans.Clear();
        var measurer = TextMeasure.Current;
        var start = 0;
        // The bound includes text.Length so that a trailing line feed yields a final empty line:
        // "a\n" gives two spans, and empty text gives one.
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var paragraphEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            BreakParagraph(text, start, paragraphEnd, font, fontSize, maxWidth, measurer, spans);
            if (end == text.Length) break;
            start = end + 1;
        }
    }

    private static void BreakParagraph(string text, int start, int end, Font? font, float fontSize, float maxWidth, ITextMeasurer measurer, List<Span> spans)
    {
        if (end <= start || float.IsPositiveInfinity(maxWidth))
        {
            spans.Add(new Span(start, end - start, end > start ? measurer.MeasureWidth(font, text, start, end - start, fontSize) : 0f));
            return;
        }
        var lineStart = start;
        var width = 0f;
        var lastBreak = -1; // index where the next line would start after a break opportunity
        var widthAtBreak = 0f;
        var i = start;
        while (i < end)
        {
            // A surrogate pair is measured and advanced as one unit, so a cut can't split it.
            var n = char.IsHighSurrogate(text[i]) && i + 1 < end ? 2 : 1;
            var c = text[i];
            var w = measurer.MeasureWidth(font, text, i, n, fontSize);
            // Blanks never start a new line, even past maxWidth; AddTrimmed removes them if they
            // end up at a line's end.
            if (c == ' ' || c == '\t')
            {
                width += w;
                i += n;
                lastBreak = i;
                widthAtBreak = width;
                continue;
            }
            if (IsWide(c) && i > lineStart)
            {
                lastBreak = i;
                widthAtBreak = width;
            }
            // Requiring i > lineStart puts at least one character on each line, so the loop
            // advances even when maxWidth is zero.
            if (width + w > maxWidth && i > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    AddTrimmed(text, lineStart, lastBreak, font, fontSize, measurer, spans);
                    lineStart = lastBreak;
                    // Keeps the width already measured after the break. With unit-wide characters
                    // and maxWidth 5, "ab cdef" overflows at 'e' with width 5 and widthAtBreak 3,
                    // leaving 2 for "cd".
                    width -= widthAtBreak;
                }
                else
                {
                    // A word longer than the line: cut it here.
                    AddTrimmed(text, lineStart, i, font, fontSize, measurer, spans);
                    lineStart = i;
                    width = 0f;
                }
                // The old break belongs to the finished line. The current character isn't consumed
                // but tested again on the new one.
                lastBreak = -1;
                continue;
            }
            width += w;
            i += n;
        }
        AddTrimmed(text, lineStart, end, font, fontSize, measurer, spans);
    }

    private static void AddTrimmed(string text, int start, int end, Font? font, float fontSize, ITextMeasurer measurer, List<Span> spans)
    {
        var e = end;
        while (e > start && (text[e - 1] == ' ' || text[e - 1] == '\t')) e--;
        // Measured again as a whole, without the trailing blanks, so alignment ignores them.
        spans.Add(new Span(start, e - start, e > start ? measurer.MeasureWidth(font, text, start, e - start, fontSize) : 0f));
    }

    private static bool IsWide(char c) => c >= 0x2E80 && c < 0xD800 || c >= 0xF900 && c < 0xFB00 || c >= 0xFF00 && c < 0xFF61;
}
