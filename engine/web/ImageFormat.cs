namespace Isleforge.Engine;

/// <summary>Tells an encoded image's format from its first bytes, for the decoder that wants a file extension.</summary>
public static class ImageFormat
{
    /// <summary>".png", ".jpg", ".bmp", ".gif", ".qoi" or ".ppm"/".pgm" by signature, else the URL's extension, else ".png".</summary>
    public static string Sniff(ReadOnlySpan<byte> data, string? url = null)
    {
        if (data.StartsWith(stackalloc byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' })) return ".png";
        if (data.StartsWith(stackalloc byte[] { 0xFF, 0xD8, 0xFF })) return ".jpg";
        if (data.StartsWith("BM"u8)) return ".bmp";
        if (data.StartsWith("GIF8"u8)) return ".gif";
        if (data.StartsWith("qoif"u8)) return ".qoi";
        if (data.Length > 2 && data[0] == 'P' && data[1] is (byte)'5' or (byte)'6') return data[1] == '5' ? ".pgm" : ".ppm";
        if (url != null)
        {
            string path = url.Split('?', '#')[0];
            string ext = Path.GetExtension(path);
            if (ext.Length > 1) return ext.ToLowerInvariant();
        }
        return ".png";
    }
}
