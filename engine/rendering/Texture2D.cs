namespace Isleforge.Engine;

/// <summary>
/// A texture whose pixels live in memory: made in code with <see cref="SetPixel"/> and <see cref="Apply"/>, or
/// decoded from a PNG file. Pixel (0, 0) is the bottom-left corner, at texture coordinate (0, 0).
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly Color[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is 1 to 8192 pixels on a side, not {width}×{height}.");
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
        Array.Fill(_pixels, Color.White);
    }

    public override int Width { get; }
    public override int Height { get; }

    public string Name { get; set; } = "Texture";

    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    /// <summary>Writes one pixel; call <see cref="Apply"/> when done so the GPU copy follows.</summary>
    public void SetPixel(int x, int y, Color c) => _pixels[Index(x, y)] = c;

    /// <summary>Rows from the bottom up, <see cref="Width"/> pixels each.</summary>
    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} pixels, got {pixels.Length}.", nameof(pixels));
        pixels.CopyTo(_pixels);
    }

    public ReadOnlySpan<Color> Pixels => _pixels;

    /// <summary>Marks the pixels changed; the next draw uploads them.</summary>
    public void Apply() => Version++;

    /// <summary>Loads a PNG (or another format the decoder knows) from a file.</summary>
    public static Texture2D LoadPng(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The image '{path}' could not be read: {e.Message}", e);
        }
        var t = FromEncoded(data, Path.GetExtension(path));
        t.Name = Path.GetFileNameWithoutExtension(path);
        return t;
    }

    /// <summary>Decodes an image held in memory; <paramref name="extension"/> names its format (".png").</summary>
    public static unsafe Texture2D FromEncoded(byte[] data, string extension = ".png")
    {
        if (data.Length == 0) throw new InvalidDataException("The image data is empty.");
        var image = Raylib_cs.Raylib.LoadImageFromMemory(extension.StartsWith('.') ? extension : "." + extension, data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException("The image data could not be decoded.");
        try
        {
            if (image.Width > 8192 || image.Height > 8192) throw new InvalidDataException($"The image is too large ({image.Width}×{image.Height}).");
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var t = new Texture2D(image.Width, image.Height);
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            // Image rows run top-down; ours run bottom-up.
            for (int y = 0; y < image.Height; y++)
            {
                int src = (image.Height - 1 - y) * image.Width * 4;
                for (int x = 0; x < image.Width; x++)
                {
                    int i = src + x * 4;
                    t._pixels[y * image.Width + x] = Color.FromBytes(bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]);
                }
            }
            t.Version++;
            return t;
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    /// <summary>RGBA bytes, rows bottom-up, as the GPU upload wants them.</summary>
    internal byte[] ToRgba8()
    {
        var bytes = new byte[_pixels.Length * 4];
        for (int i = 0; i < _pixels.Length; i++)
        {
            var c = _pixels[i];
            bytes[i * 4] = ToByte(c.R);
            bytes[i * 4 + 1] = ToByte(c.G);
            bytes[i * 4 + 2] = ToByte(c.B);
            bytes[i * 4 + 3] = ToByte(c.A);
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}×{Height}.");
        return y * Width + x;
    }
}
