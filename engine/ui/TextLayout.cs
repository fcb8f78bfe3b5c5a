using System.Text;

namespace Isleforge.Engine;

/// <summary>
/// Breaks a label's text into lines and places them in its rectangle. Widths come from <see cref="Measure"/>: the
/// window's renderer installs the real font's metrics; without a window a fixed advance of
/// <see cref="HeadlessAdvance"/> × size per character keeps layout deterministic.
/// </summary>
public static class TextLayout
{
    /// <summary>Advance per character, as a fraction of the font size, when no font is loaded.</summary>
    public const float HeadlessAdvance = 0.55f;

    /// <summary>Width of a text at a size in canvas units; replaced by the window renderer.</summary>
    public static Func<UiFont, string, float, float> Measure { get; set; } = HeadlessMeasure;

    public static float HeadlessMeasure(UiFont font, string text, float size) => text.Length * HeadlessAdvance * size;

    /// <summary>
    /// Lines of <paramref name="text"/> at <paramref name="size"/>, broken at '\n' and, with <paramref name="wrap"/>,
    /// at spaces (or inside a word too long for a line) to fit <paramref name="width"/>.
    /// </summary>
    public static List<string> BreakLines(string text, UiFont font, float size, float width, bool wrap)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || Measure(font, paragraph, size) <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (Measure(font, candidate, size) <= width)
                {
                    line.Clear().Append(candidate);
                    continue;
                }
                if (line.Length > 0)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                // A word wider than the line is split between characters.
                string rest = word;
                while (rest.Length > 1 && Measure(font, rest, size) > width)
                {
                    int n = 1;
                    while (n < rest.Length && Measure(font, rest[..(n + 1)], size) <= width) n++;
                    lines.Add(rest[..n]);
                    rest = rest[n..];
                }
                line.Append(rest);
            }
            lines.Add(line.ToString());
        }
        return lines;
    }

    /// <summary>The lines placed in a rectangle of the given size by the alignment.</summary>
    public static List<TextLine> Layout(string text, UiFont font, float size, float lineSpacing, float width, float height,
        TextAlignment alignment, bool wrap)
    {
        var broken = BreakLines(text, font, size, width, wrap);
        float lineHeight = size * lineSpacing;
        float blockHeight = broken.Count * lineHeight;
        int row = (int)alignment / 3, column = (int)alignment % 3;
        float top = row switch
        {
            0 => 0f,
            1 => (height - blockHeight) / 2,
            _ => height - blockHeight,
        };
        var result = new List<TextLine>(broken.Count);
        for (int i = 0; i < broken.Count; i++)
        {
            float w = Measure(font, broken[i], size);
            float x = column switch
            {
                0 => 0f,
                1 => (width - w) / 2,
                _ => width - w,
            };
            // The glyph box of a line is one font size tall, centred in its line height.
            result.Add(new TextLine(broken[i], w, x, top + i * lineHeight + (lineHeight - size) / 2));
        }
        return result;
    }
}
