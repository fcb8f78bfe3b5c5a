namespace Isleforge.Engine;

/// <summary>An image in memory: RGBA bytes, rows from the top. Made on the main thread, fine to scale and encode on any.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        if (width < 1 || height < 1 || rgba.Length != width * height * 4)
            throw new ArgumentException($"A {width}×{height} picture holds {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>A picture from rows that start at the bottom (what GL reads back).</summary>
    public static Picture FlippedRows(int width, int height, byte[] rgba)
    {
        var flipped = new byte[rgba.Length];
        int stride = width * 4;
        for (int y = 0; y < height; y++) Array.Copy(rgba, (height - 1 - y) * stride, flipped, y * stride, stride);
        return new Picture(width, height, flipped);
    }

    /// <summary>A smaller copy: each pixel the average of the block of pixels it covers (no shimmer from skipped pixels).</summary>
    public Picture Scaled(int width, int height)
    {
        width = Math.Clamp(width, 1, Width);
        height = Math.Clamp(height, 1, Height);
        var output = new byte[width * height * 4];
        Span<int> sum = stackalloc int[4];
        for (int y = 0; y < height; y++)
        {
            int y0 = y * Height / height, y1 = Math.Max(y0 + 1, (y + 1) * Height / height);
            for (int x = 0; x < width; x++)
            {
                int x0 = x * Width / width, x1 = Math.Max(x0 + 1, (x + 1) * Width / width);
                sum.Clear();
                for (int sy = y0; sy < y1; sy++)
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = (sy * Width + sx) * 4;
                        for (int c = 0; c < 4; c++) sum[c] += Rgba[i + c];
                    }
                int n = (y1 - y0) * (x1 - x0), o = (y * width + x) * 4;
                for (int c = 0; c < 4; c++) output[o + c] = (byte)((sum[c] + n / 2) / n);
            }
        }
        return new Picture(width, height, output);
    }

    /// <summary>The picture as PNG bytes.</summary>
    public byte[] EncodePng() => PngEncoder.Encode(this);
}
