using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Isleforge.Engine;

/// <summary>
/// Glyph atlases of the interface fonts, loaded lazily per font and size bucket (window only). Text is drawn from the
/// smallest bucket at least as large as its pixel size and scaled down a little, which keeps it crisp; buckets are
/// one pixel apart at small sizes and coarser above, so resizing the window loads only a bounded number of atlases.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>The size at which widths are measured: layout must not depend on the window's scale.</summary>
    private const int MeasureBucket = 32;

    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<(UiFont font, int bucket), Font> _fonts = new();

    public Font Get(UiFont font, float pixelSize) => Load(font, Bucket(pixelSize));

    /// <summary>Spacing between glyphs: TrueType advances already include it; the built-in bitmap font needs some.</summary>
    public static float Spacing(Font font, float size) => font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? size / 10f : 0f;

    // Null-terminated UTF-8 of the text being measured or drawn, kept between calls so that text costs no garbage.
    private byte[] _utf8 = new byte[256];

    public unsafe float Measure(UiFont font, ReadOnlySpan<char> text, float size)
    {
        if (text.Length == 0) return 0f;
        var f = Load(font, MeasureBucket);
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(f, (sbyte*)p, size, Spacing(f, size)).X;
    }

    public unsafe void Draw(Font font, ReadOnlySpan<char> text, Vector2 position, float rotation, float size, float spacing, Raylib_cs.Color tint)
    {
        fixed (byte* p = Utf8(text)) Raylib.DrawTextPro(font, (sbyte*)p, position, Vector2.Zero, rotation, size, spacing, tint);
    }

    private byte[] Utf8(ReadOnlySpan<char> text)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < most) _utf8 = new byte[Math.Max(most, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    internal static int Bucket(float pixelSize)
    {
        int p = Math.Max(8, (int)MathF.Ceiling(pixelSize));
        int step = p <= 24 ? 1 : p <= 48 ? 2 : p <= 96 ? 4 : 8;
        return Math.Min(256, (p + step - 1) / step * step);
    }

    private Font Load(UiFont font, int bucket)
    {
        if (_fonts.TryGetValue((font, bucket), out var f)) return f;
        string? path = font.ResolvePath();
        f = Raylib.GetFontDefault();
        if (path != null)
        {
            var loaded = Raylib.LoadFontEx(path, bucket, Codepoints, Codepoints.Length);
            if (loaded.Texture.Id != 0 && loaded.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                f = loaded;
            }
            else Log.Warning($"Font '{path}' could not be loaded at {bucket} px; using the built-in font.");
        }
        _fonts[(font, bucket)] = f;
        return f;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2212, 0x2190, 0x2191, 0x2192, 0x2193 });
        return list.ToArray();
    }

    public void Dispose()
    {
        uint builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != builtIn) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
