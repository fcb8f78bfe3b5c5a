/*
 * Checks the pixels that SpritePainter produces, the loading of textures from PNG data, and the
 * breaking and placing of text lines. The tests need no host: they call the painter, the texture
 * and TextLayout directly and compare with values worked out by hand. The text figures rest on the
 * fixed headless character width, so a change to that width shifts the expected lines and
 * positions.
 */
using System.Numerics;
using Isleforge.Engine;
using Xunit;

namespace Isleforge.Tests.Engine.Ui;

public class SpriteAndTextTests
{
    [Fact]
    public void Painter_AntiAliasesEdges_AndCompositesShapesOverEachOther()
    {
        var tex = new SpritePainter(32, 32)
            .FillCircle(16, 16, 10.5f, Color.White)
            .FillCircle(16, 16, 4, new Color(1, 0, 0, 0.5f))
            .ToTexture();
        Assert.Equal(1f, tex.GetPixel(10, 16).A);              // inside
        Assert.Equal(0f, tex.GetPixel(1, 1).A);                // outside
        // From (16, 16) to this pixel's centre at (16.5, 5.5) is about 10.51, against a radius of
        // 10.5.
        float edge = tex.GetPixel(16, 5).A;                    // its centre lies on the rim: about half covered
        Assert.InRange(edge, 0.3f, 0.7f);
        var centre = tex.GetPixel(16, 16);                     // half red over white
        // Half red over white leaves green and blue at 0.5 × 0 + 0.5 × 1 = 0.5. Rounding to one
        // decimal absorbs the small error of stored colour values.
        Assert.Equal((1f, 0.5f, 0.5f, 1f), (centre.R, MathF.Round(centre.G, 1), MathF.Round(centre.B, 1), centre.A));

        var ring = new SpritePainter(32, 32).FillRing(16, 16, 14, 8, Color.White).ToTexture();
        Assert.Equal(0f, ring.GetPixel(16, 16).A);
        // About 10.5 from the centre, between the ring's radii of 8 and 14.
        Assert.Equal(1f, ring.GetPixel(16, 5).A);

        var star = new SpritePainter(64, 64).FillStar(32, 32, 30, 12, 5, Color.White).ToTexture();
        // About 21.5 above the centre, well past the inner radius of 12, so it is covered only
        // because a point of the star reaches there.
        Assert.Equal(1f, star.GetPixel(31, 10).A);             // in the top point
        Assert.Equal(0f, star.GetPixel(4, 4).A);
    }

    [Fact]
    public void Textures_ComeFromPngData_AndReportUndecodableData()
    {
        var tex = new UiTexture(2, 1);
        tex.SetPixel(0, 0, Color.Red);
        tex.SetPixel(1, 0, new Color(0, 0, 1, 0.5f));
        // Bytes that are no PNG and a path with no file both give null, not an exception.
        Assert.Null(UiTexture.FromPngBytes(new byte[] { 1, 2, 3 }));
        Assert.Null(UiTexture.LoadPng(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".png")));

        string path = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".png");
        try
        {
            File.WriteAllBytes(path, PngEncoder.Encode(tex.Width, tex.Height, tex.Pixels));
            var loaded = UiTexture.LoadPng(path)!;
            Assert.Equal((2, 1), (loaded.Width, loaded.Height));
            Assert.Equal(tex.Pixels, loaded.Pixels);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Labels_WrapAtSpaces_SplitLongWords_AndAlignInTheirRectangle()
    {
        // Headless widths: 0.55 × size per character, so 5.5 units a character at size 10.
        var font = UiFont.Default;
        static string[] Broken(string text, float width, bool wrap)
        {
            var lines = new List<TextLine>();
            TextLayout.BreakLines(text, UiFont.Default, 10, width, wrap, lines);
            return lines.Select(l => l.TextIn(text)).ToArray();
        }
        // Nine characters take 49.5 of the 50 units; a tenth would not fit. The space at the break
        // belongs to neither line.
        Assert.Equal(new[] { "aaaa bbbb", "cccc" }, Broken("aaaa bbbb cccc", 50, wrap: true));
        Assert.Equal(new[] { "aaaa bbbb cccc" }, Broken("aaaa bbbb cccc", 50, wrap: false));
        // Twelve x's need 66 units, so the word is cut after nine, and its remainder shares a line
        // with the next word.
        Assert.Equal(new[] { "xxxxxxxxx", "xxx end" }, Broken("xxxxxxxxxxxx end", 50, wrap: true));
        Assert.Equal(new[] { "one", "", "two" }, Broken("one\n\ntwo", 500, wrap: true));
        // A carriage return and line feed count as one break, and a final newline opens an empty
        // last line.
        Assert.Equal(new[] { "one", "two", "" }, Broken("one\r\ntwo\n", 500, wrap: true));
        // Two spaces where the line breaks: the first stays at the line's end, the next line starts at the word.
        Assert.Equal(new[] { "aaaa ", "bbbb" }, Broken("aaaa  bbbb", 30, wrap: true));
        Assert.Equal(new[] { "" }, Broken("", 50, wrap: true));

        var lines = TextLayout.Layout("ab\nabcd", font, 10, 1.5f, 100, 60, TextAlignment.MiddleCenter, wrap: false);
        // Two lines of 15 units in 60: the block starts 15 down; each glyph box is centred in its line.
        Assert.Equal(new TextLine(0, 2, 11, 44.5f, 17.5f), lines[0]);
        Assert.Equal(new TextLine(3, 4, 22, 39, 32.5f), lines[1]);
        var lower = TextLayout.Layout("ab", font, 10, 1f, 100, 60, TextAlignment.LowerRight, wrap: false);
        // Flush with the lower right corner: 100 − 11 = 89 and 60 − 10 = 50.
        Assert.Equal(new TextLine(0, 2, 11, 89, 50), lower[0]);
    }
}
