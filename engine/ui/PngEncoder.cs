using System.Buffers.Binary;
using System.IO.Compression;

namespace Isleforge.Engine;

/// <summary>
/// Writes pictures as PNG (8-bit RGB, or RGBA where a pixel is not opaque), each row filtered by the PNG filter that
/// packs it best of "none", "sub" and "up"; and animated PNG, frame by frame (<see cref="BeginAnimation"/>).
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
    /// Writes an animated PNG frame by frame into a seekable stream: equal-sized opaque frames, each shown
    /// <paramref name="frameSeconds"/>, looping for ever; <see cref="AnimationWriter.Finish"/> writes the frame count.
    /// Viewers without animation show the first frame.
    /// </summary>
    public static AnimationWriter BeginAnimation(Stream output, int width, int height, double frameSeconds) => new(output, width, height, frameSeconds);

    public sealed class AnimationWriter
    {
        private readonly Stream _out;
        private readonly long _actlAt;
        private readonly ushort _delayNum;
        private uint _sequence;

        public int Width { get; }
        public int Height { get; }
        public int Frames { get; private set; }

        internal AnimationWriter(Stream output, int width, int height, double frameSeconds)
        {
            if (!output.CanSeek) throw new ArgumentException("An animation is written to a stream that can seek (its frame count comes last).", nameof(output));
            _out = output;
            Width = width;
            Height = height;
            _delayNum = (ushort)Math.Clamp(Math.Round(frameSeconds * 1000), 1, ushort.MaxValue);
            output.Write(Signature);
            WriteHeader(output, width, height, alpha: false);
            _actlAt = output.Position;
            WriteChunk(output, "acTL", new byte[8]);
        }

        public void Add(Picture frame)
        {
            if (frame.Width != Width || frame.Height != Height) throw new ArgumentException("Every frame of an animation has the first one's size.", nameof(frame));
            var fctl = new byte[26];
            BinaryPrimitives.WriteUInt32BigEndian(fctl, _sequence++);
            BinaryPrimitives.WriteUInt32BigEndian(fctl.AsSpan(4), (uint)Width);
            BinaryPrimitives.WriteUInt32BigEndian(fctl.AsSpan(8), (uint)Height);
            BinaryPrimitives.WriteUInt16BigEndian(fctl.AsSpan(20), _delayNum);
            BinaryPrimitives.WriteUInt16BigEndian(fctl.AsSpan(22), 1000);
            WriteChunk(_out, "fcTL", fctl);
            var data = Compress(frame, alpha: false, filtered: true, CompressionLevel.Optimal);
            if (Frames == 0) WriteChunk(_out, "IDAT", data);
            else
            {
                var fdat = new byte[data.Length + 4];
                BinaryPrimitives.WriteUInt32BigEndian(fdat, _sequence++);
                data.CopyTo(fdat.AsSpan(4));
                WriteChunk(_out, "fdAT", fdat);
            }
            Frames++;
        }

        /// <summary>Ends the file and writes its frame count (and loop count 0: for ever) where the header keeps it.</summary>
        public void Finish()
        {
            if (Frames == 0) throw new InvalidOperationException("An animation needs a frame.");
            WriteChunk(_out, "IEND", ReadOnlySpan<byte>.Empty);
            long end = _out.Position;
            _out.Position = _actlAt;
            var actl = new byte[8];
            BinaryPrimitives.WriteUInt32BigEndian(actl, (uint)Frames);
            WriteChunk(_out, "acTL", actl);
            _out.Position = end;
            _out.Flush();
        }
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
