using System.Buffers.Binary;
using System.IO.Compression;

namespace Isleforge.Engine;

/// <summary>
/// Writes pictures as PNG (8-bit RGB, or RGBA where a pixel is not opaque), each row filtered by the PNG filter that
/// packs it best of "none", "sub" and "up". Animated PNG frames are written by <see cref="WriteAnimated"/>.
/// </summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// RGBA pixels (straight alpha, rows from the top) as an RGBA PNG, unfiltered and packed as tightly as zlib goes:
    /// the same pixels always give the same bytes (committed icons are compared by them).
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba) =>
        Encode(new Picture(width, height, rgba), alpha: true, filtered: false, CompressionLevel.SmallestSize);

    /// <summary>A picture as a PNG: RGB where every pixel is opaque, each row filtered to pack best (photos, frames).</summary>
    public static byte[] Encode(Picture picture) => Encode(picture, HasAlpha(picture), filtered: true, CompressionLevel.Optimal);

    private static byte[] Encode(Picture picture, bool alpha, bool filtered, CompressionLevel level)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);
        WriteHeader(ms, picture.Width, picture.Height, alpha);
        WriteChunk(ms, "IDAT", Compress(picture, alpha, filtered, level));
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>
    /// An animated PNG of equal-sized opaque frames, each shown <paramref name="frameSeconds"/>, looping for ever.
    /// Viewers without animation show the first frame.
    /// </summary>
    public static void WriteAnimated(Stream output, IReadOnlyList<Picture> frames, double frameSeconds)
    {
        if (frames.Count == 0) throw new ArgumentException("An animation needs a frame.", nameof(frames));
        int w = frames[0].Width, h = frames[0].Height;
        output.Write(Signature);
        WriteHeader(output, w, h, alpha: false);
        var actl = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(actl, (uint)frames.Count);
        WriteChunk(output, "acTL", actl);
        ushort delayDen = 1000, delayNum = (ushort)Math.Clamp(Math.Round(frameSeconds * 1000), 1, ushort.MaxValue);
        uint sequence = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            if (f.Width != w || f.Height != h) throw new ArgumentException("Every frame of an animation has the first one's size.", nameof(frames));
            var fctl = new byte[26];
            BinaryPrimitives.WriteUInt32BigEndian(fctl, sequence++);
            BinaryPrimitives.WriteUInt32BigEndian(fctl.AsSpan(4), (uint)w);
            BinaryPrimitives.WriteUInt32BigEndian(fctl.AsSpan(8), (uint)h);
            BinaryPrimitives.WriteUInt16BigEndian(fctl.AsSpan(20), delayNum);
            BinaryPrimitives.WriteUInt16BigEndian(fctl.AsSpan(22), delayDen);
            WriteChunk(output, "fcTL", fctl);
            var data = Compress(f, alpha: false, filtered: true, CompressionLevel.Optimal);
            if (i == 0) WriteChunk(output, "IDAT", data);
            else
            {
                var fdat = new byte[data.Length + 4];
                BinaryPrimitives.WriteUInt32BigEndian(fdat, sequence++);
                data.CopyTo(fdat.AsSpan(4));
                WriteChunk(output, "fdAT", fdat);
            }
        }
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
    }

    private static bool HasAlpha(Picture p)
    {
        var rgba = p.Rgba;
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return true;
        return false;
    }

    private static void WriteHeader(Stream s, int width, int height, bool alpha)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = 8;
        ihdr[9] = (byte)(alpha ? 6 : 2);
        WriteChunk(s, "IHDR", ihdr);
    }

    private static byte[] Compress(Picture p, bool alpha, bool filtered, CompressionLevel level)
    {
        int bpp = alpha ? 4 : 3, stride = p.Width * bpp;
        var previous = new byte[stride];
        var row = new byte[stride];
        var candidates = new byte[3][];
        for (int k = 0; k < 3; k++) candidates[k] = new byte[stride];
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, level, leaveOpen: true))
        {
            for (int y = 0; y < p.Height; y++)
            {
                int src = y * p.Width * 4;
                for (int x = 0, o = 0; x < p.Width; x++, o += bpp)
                    for (int c = 0; c < bpp; c++) row[o + c] = p.Rgba[src + x * 4 + c];
                int best = 0;
                long bestScore = long.MaxValue;
                for (int filter = 0; filter < (filtered ? 3 : 1); filter++)
                {
                    var line = candidates[filter];
                    long score = 0;
                    for (int i = 0; i < stride; i++)
                    {
                        int predictor = filter switch { 1 => i >= bpp ? row[i - bpp] : 0, 2 => previous[i], _ => 0 };
                        line[i] = (byte)(row[i] - predictor);
                        score += (sbyte)line[i] < 0 ? -(sbyte)line[i] : line[i];
                    }
                    if (score < bestScore)
                    {
                        bestScore = score;
                        best = filter;
                    }
                }
                z.WriteByte((byte)best);
                z.Write(candidates[best]);
                (previous, row) = (row, previous);
            }
        }
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        s.Write(word);
        Span<byte> name = stackalloc byte[4];
        for (int i = 0; i < 4; i++) name[i] = (byte)type[i];
        s.Write(name);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, name), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
