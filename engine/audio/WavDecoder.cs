/*
 * Turns the bytes of a WAVE file into mono 16-bit samples and their rate. Decode walks the chunks
 * until it has both a format and a data chunk, checks the format's numbers, then averages the
 * channels of each frame through ReadSample, which scales every sample to the range −1 to 1. No
 * state is kept between calls, and unsupported input throws InvalidDataException.
 */
using System.Buffers.Binary;

namespace Isleforge.Engine;

/// <summary>A bounds-checked RIFF WAVE reader: PCM 8/16/24/32-bit or float 32-bit, any channel count mixed to mono.</summary>
internal static class WavDecoder
{
    private const int MaxFrames = 48_000 * 60 * 30;   // half an hour at 48 kHz is plenty for a game sound

    public static (short[] samples, int rate) Decode(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a RIFF WAVE file.");
        int format = -1, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveData = false;
        int pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            int body = pos + 8;
            // Widened to long because a declared size can approach 4 GiB, which would overflow an
            // int before the clamp.
            long end = body + (long)size;
            if (end > d.Length) end = d.Length;   // a truncated last chunk still gives what it holds
            var chunk = d[body..(int)end];
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new InvalidDataException("The WAVE format chunk is too short.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // 0xFFFE marks the extensible layout, whose actual format code opens the
                // sub-format field at byte 24.
                if (format == 0xFFFE && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = chunk;
                haveData = true;
            }
            // Chunks are padded to even length, so a size of 5 moves on by 6 bytes.
            pos = (int)Math.Min(end + (size & 1), int.MaxValue);
            if (haveData && format >= 0) break;
        }
        if (format < 0 || !haveData) throw new InvalidDataException("The WAVE file has no format or no data chunk.");
        if (channels < 1 || channels > 8) throw new InvalidDataException($"A WAVE file with {channels} channels is not supported.");
        if (rate < 1 || rate > 384_000) throw new InvalidDataException($"A sample rate of {rate} Hz is not supported.");
        bool isFloat = format == 3 && bits == 32;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !isFloat)
            throw new InvalidDataException($"WAVE format {format} with {bits} bits per sample is not supported.");

        // The checks above keep both sizes at 1 or more, so the division below cannot be by zero;
        // it also drops an incomplete last frame.
        int bytesPerSample = bits / 8;
        int frameBytes = bytesPerSample * channels;
        int frames = Math.Min(pcm.Length / frameBytes, MaxFrames);
        var result = new short[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++)
                sum += ReadSample(pcm.Slice(f * frameBytes + c * bytesPerSample, bytesPerSample), bits, isFloat);
            // Full scale 1 becomes 32768, one above the largest short, so it is clamped to 32767;
            // −1 fits as −32768.
            result[f] = (short)Math.Clamp((int)MathF.Round(sum / channels * 32768f), short.MinValue, short.MaxValue);
        }
        return (result, rate);
    }

    private static float ReadSample(ReadOnlySpan<byte> s, int bits, bool isFloat)
    {
        if (isFloat)
        {
            // NaN and infinities become silence, since one would spoil the whole frame's sum.
            float v = BinaryPrimitives.ReadSingleLittleEndian(s);
            return float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        // 8-bit samples are unsigned around 128. The 24-bit shifts up and back extend the sign:
        // bytes FF FF FF give −1, not 16777215.
        return bits switch
        {
            8 => (s[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
            24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
        };
    }
}
