using System.Runtime.InteropServices;

namespace Isleforge.Engine;

/// <summary>Width of a text at a size in canvas units.</summary>
public delegate float TextMeasure(UiFont font, ReadOnlySpan<char> text, float size);

/// <summary>
/// Breaks a label's text into lines and places them in its rectangle. Widths come from <see cref="Measure"/>: the
/// window's renderer installs the real font's metrics; without a window a fixed advance of
/// <see cref="HeadlessAdvance"/> × size per character keeps layout deterministic. Lines are ranges of the text and go
/// into a list the caller keeps, so laying out again allocates nothing.
/// </summary>
public static class TextLayout
{
    /// <summary>Advance per character, as a fraction of the font size, when no font is loaded.</summary>
    public const float HeadlessAdvance = 0.55f;

    /// <summary>Width of a text at a size in canvas units; replaced by the window renderer.</summary>
    public static TextMeasure Measure { get; set; } = HeadlessMeasure;

    public static float HeadlessMeasure(UiFont font, ReadOnlySpan<char> text, float size) => text.Length * HeadlessAdvance * size;

    /// <summary>
    /// Lines of <paramref name="text"/> at <paramref name="size"/>, broken at '\n' ("\r\n" too) and, with
    /// <paramref name="wrap"/>, at spaces (or inside a word too long for a line) to fit <paramref name="width"/>.
    /// They replace what <paramref name="lines"/> held, with their ranges set and no width or place yet.
    /// </summary>
    public static void BreakLines(ReadOnlySpan<char> text, UiFont font, float size, float width, bool wrap, List<TextLine> lines)
    {
        lines.Clear();
        int at = 0;
        while (true)
        {
            int newline = text[at..].IndexOf('\n');
            int end = newline < 0 ? text.Length : at + newline;
            int paragraphEnd = end > at && text[end - 1] == '\r' ? end - 1 : end;
            BreakParagraph(text, at, paragraphEnd, font, size, width, wrap, lines);
            if (newline < 0) return;
            at = end + 1;
        }
    }

    // A line's range always ends where a word ends, and the next word follows one space later, so a line and the next
    // word together are the range from the line's start to the word's end.
    private static void BreakParagraph(ReadOnlySpan<char> text, int start, int end, UiFont font, float size, float width,
        bool wrap, List<TextLine> lines)
    {
        if (!wrap || Measure(font, text[start..end], size) <= width)
        {
            lines.Add(new TextLine(start, end - start, 0, 0, 0));
            return;
        }
        int lineStart = start, lineEnd = start;
        int word = start;
        while (true)
        {
            int space = text[word..end].IndexOf(' ');
            int wordEnd = space < 0 ? end : word + space;
            bool empty = lineEnd == lineStart;
            int candidateStart = empty ? word : lineStart;
            if (Measure(font, text[candidateStart..wordEnd], size) <= width)
            {
                (lineStart, lineEnd) = (candidateStart, wordEnd);
            }
            else
            {
                if (!empty) lines.Add(new TextLine(lineStart, lineEnd - lineStart, 0, 0, 0));
                // A word wider than the line is split between characters.
                int rest = word;
                while (wordEnd - rest > 1 && Measure(font, text[rest..wordEnd], size) > width)
                {
                    int n = 1;
                    while (n < wordEnd - rest && Measure(font, text.Slice(rest, n + 1), size) <= width) n++;
                    lines.Add(new TextLine(rest, n, 0, 0, 0));
                    rest += n;
                }
                (lineStart, lineEnd) = (rest, wordEnd);
            }
            if (space < 0) break;
            word = wordEnd + 1;
        }
        lines.Add(new TextLine(lineStart, lineEnd - lineStart, 0, 0, 0));
    }

    /// <summary>
    /// The lines placed in a rectangle of the given size by the alignment, written into <paramref name="lines"/>
    /// (whatever it held is replaced).
    /// </summary>
    public static void Layout(ReadOnlySpan<char> text, UiFont font, float size, float lineSpacing, float width, float height,
        TextAlignment alignment, bool wrap, List<TextLine> lines)
    {
        BreakLines(text, font, size, width, wrap, lines);
        float lineHeight = size * lineSpacing;
        float blockHeight = lines.Count * lineHeight;
        int row = (int)alignment / 3, column = (int)alignment % 3;
        float top = row switch
        {
            0 => 0f,
            1 => (height - blockHeight) / 2,
            _ => height - blockHeight,
        };
        var placed = CollectionsMarshal.AsSpan(lines);
        for (int i = 0; i < placed.Length; i++)
        {
            var line = placed[i];
            float w = Measure(font, line.TextIn(text), size);
            float x = column switch
            {
                0 => 0f,
                1 => (width - w) / 2,
                _ => width - w,
            };
            // The glyph box of a line is one font size tall, centred in its line height.
            placed[i] = line with { Width = w, X = x, Y = top + i * lineHeight + (lineHeight - size) / 2 };
        }
    }

    /// <summary>The lines of <paramref name="text"/> placed in a rectangle, in a new list.</summary>
    public static List<TextLine> Layout(string text, UiFont font, float size, float lineSpacing, float width, float height,
        TextAlignment alignment, bool wrap)
    {
        var lines = new List<TextLine>();
        Layout(text.AsSpan(), font, size, lineSpacing, width, height, alignment, wrap, lines);
        return lines;
    }
}
