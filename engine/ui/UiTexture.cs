using System.Runtime.InteropServices;

namespace Isleforge.Engine;

/// <summary>
/// An image for the interface: RGBA pixels (8 bits a channel, straight alpha) in rows from the top, made in code or
/// loaded from a PNG. The pixels live in memory; the window's interface renderer uploads them to the GPU the first
/// time they are drawn and again after <see cref="Apply"/>, so headless runs never touch a GPU.
/// </summary>
public sealed class UiTexture
{
    public UiTexture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba != null && rgba.Length != width * height * 4) throw new ArgumentException("The pixel array must hold width × height × 4 bytes.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top. Call <see cref="Apply"/> after editing.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bilinear filtering when drawn scaled (the default); false draws hard texels.</summary>
    public bool Smooth = true;

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's GPU copy (window only).</summary>
    internal object? GpuHandle;
    internal int GpuVersion = -1;

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>Marks the pixels as changed so the next draw uploads them.</summary>
    public void Apply() => Version++;

    /// <summary>A texture from a PNG file, or null (with a log line) when it cannot be read.</summary>
    public static UiTexture? LoadPng(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Image '{path}' was not found.");
            return null;
        }
        return FromEncoded(File.ReadAllBytes(path), ".png", path);
    }

    /// <summary>A texture from PNG bytes, or null (with a log line) when they do not decode.</summary>
    public static UiTexture? FromPngBytes(byte[] data, string what = "PNG data") => FromEncoded(data, ".png", what);

    private static unsafe UiTexture? FromEncoded(byte[] data, string type, string what)
    {
        // Decoding is raylib's CPU-side image code; it needs no window.
        var image = Raylib_cs.Raylib.LoadImageFromMemory(type, data);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                Log.Warning($"{what} could not be decoded as an image.");
                return null;
            }
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, pixels, 0, pixels.Length);
            return new UiTexture(image.Width, image.Height, pixels);
        }
        finally
        {
            if (image.Data != null) Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}×{Height}.");
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
