/*
 * Checks the sound synthesiser and the WAV reader by comparing sample counts and values worked out
 * by hand. Clips made by AudioSynth are tested directly and through a WAV round trip, while the
 * Wav helper writes headers field by field to produce layouts and faults that ToWav is not asked
 * for here. Expected failures name exact exception types, since Assert.Throws does not accept a
 * derived type.
 */
using Isleforge.Engine;
using Xunit;

namespace Isleforge.Tests.Engine.Audio;

public class AudioClipTests
{
    [Fact]
    public void Synth_MakesClipsOfTheAskedLength_ShapedByTheEnvelope_AndNoiseIsSeeded()
    {
        // Half a second at 8000 samples a second gives 4000 samples. The envelope's attack takes
        // the first 400, its decay the next 800, and its release the last 800.
        var tone = AudioSynth.Tone("a", 440f, 0.5f, Waveform.Square, 0.5f, new Envelope(0.05f, 0.1f, 0.5f, 0.1f), 8000);
        Assert.Equal(4000, tone.Samples.Length);
        Assert.Equal(0.5f, tone.Length, 5);
        // Math.Abs throws for the lowest short, -32768; a tone at half amplitude does not reach
        // it.
        short Peak(int from, int to) => tone.Samples[from..to].Max(s => Math.Abs(s));
        Assert.True(Peak(0, 40) < Peak(400, 800));              // still rising in the attack
        // Samples 2000 to 2400 lie after the decay and before the release: 0.5 × 0.5 × 32767 is
        // about 8192.
        Assert.InRange(Peak(2000, 2400), 8000, 8500);           // sustain at half of 0.5 × full scale
        Assert.True(Math.Abs((int)tone.Samples[^1]) < 200);     // released to silence

        var n1 = AudioSynth.Noise("n", 0.2f, seed: 5, sampleRate: 8000);
        var n2 = AudioSynth.Noise("n", 0.2f, seed: 5, sampleRate: 8000);
        var n3 = AudioSynth.Noise("n", 0.2f, seed: 6, sampleRate: 8000);
        Assert.Equal(n1.Samples, n2.Samples);
        Assert.NotEqual(n1.Samples, n3.Samples);

        var joined = AudioSynth.Concat("j", tone, n1);
        Assert.Equal(0.7f, joined.Length, 4);
        // A mix lasts as long as its longest input, 0.5 s, while joining adds the lengths: 0.5 +
        // 0.2 = 0.7.
        Assert.Equal(0.5f, AudioSynth.Mix("m", tone, n1).Length, 4);
        // Clips with different sample rates, here 8000 and 22050, cannot be mixed.
        Assert.Throws<ArgumentException>(() => AudioSynth.Mix("m", tone, AudioSynth.Silence("s", 0.1f, 22050)));
    }

    [Fact]
    public void Wav_RoundTripsAndMixesOtherLayoutsToMono()
    {
        var clip = AudioSynth.Sweep("sweep", 200f, 800f, 0.25f, sampleRate: 11025);
        var back = AudioClip.FromWav(clip.ToWav());
        Assert.Equal(clip.SampleRate, back.SampleRate);
        Assert.Equal(clip.Samples, back.Samples);

        // Stereo 8-bit: left full up, right silent → half level in mono.
        var stereo8 = Wav(format: 1, channels: 2, rate: 8000, bits: 8, data: [255, 128, 255, 128, 0, 128]);
        var s = AudioClip.FromWav(stereo8);
        Assert.Equal(3, s.Samples.Length);
        // 8-bit WAV samples are unsigned with silence at 128, so 255 is 127/128 of full scale;
        // averaged with the silent channel it gives about 16256. In the last frame 0 is full down,
        // which gives about -16384.
        Assert.InRange(s.Samples[0], 16000, 16400);
        Assert.InRange(s.Samples[2], -16400, -16000);

        // 32-bit float, with an odd-sized chunk before the data.
        var floats = new byte[8];
        BitConverter.GetBytes(0.5f).CopyTo(floats, 0);
        BitConverter.GetBytes(-1f).CopyTo(floats, 4);
        var f = AudioClip.FromWav(Wav(format: 3, channels: 1, rate: 44100, bits: 32, data: floats, extraChunk: true));
        Assert.Equal(new short[] { 16384, -32768 }, f.Samples);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("not riff")]
    [InlineData("no data")]
    [InlineData("bad channels")]
    [InlineData("adpcm")]
    public void BrokenWavFiles_AreRejectedWithAClearError(string kind)
    {
        // The RIFF header takes 12 bytes and the fmt chunk 24, so cutting at 36 removes the data
        // chunk. The last arm, "adpcm", uses format 2 with 4 bits, a compressed layout.
        byte[] data = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "not riff" => "OggS this is not a wave file at all"u8.ToArray(),
            "no data" => Wav(1, 1, 8000, 16, [])[..36],
            "bad channels" => Wav(1, 0, 8000, 16, [0, 0]),
            _ => Wav(2, 1, 8000, 4, [0, 0]),
        };
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(data));
    }

    [Fact]
    public void TruncatedDataChunk_GivesTheWholeFramesItHolds()
    {
        var wav = Wav(1, 1, 8000, 16, [1, 0, 2, 0, 3, 0]);
        // The file is 44 header bytes and 6 data bytes. Cutting 3 leaves 3 data bytes although the
        // header still promises 6, so the reader must go by what is there and drop the half
        // sample.
        var cut = wav[..^3]; // a frame and a half
        Assert.Equal(new short[] { 1 }, AudioClip.FromWav(cut).Samples);
        cut = wav[..^2];
        Assert.Equal(new short[] { 1, 2 }, AudioClip.FromWav(cut).Samples);
    }

    [Fact]
    public void Load_RejectsUnknownExtensionsAndReportsMissingFiles()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "beep.wav");
            File.WriteAllBytes(path, AudioSynth.Tone("beep", 440f, 0.1f, sampleRate: 8000).ToWav());
            var clip = AudioClip.Load(path);
            Assert.Equal("beep", clip.Name);
            Assert.Equal(800, clip.Samples.Length);
            // No .mp3 file exists at this path, so the extension must be judged before the file is
            // opened.
            Assert.Throws<InvalidDataException>(() => AudioClip.Load(Path.ChangeExtension(path, ".mp3")));
            Assert.Throws<IOException>(() => AudioClip.Load(Path.Combine(dir.FullName, "missing.ogg")));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Builds a WAV file without checking its arguments, so that callers can ask for invalid ones
    /// such as zero channels.
    /// </summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extraChunk = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size stays 0, so reading these files must not depend on it.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        // With 4 bits the division gives 0; Math.Max keeps the sample size in the header at one
        // byte or more.
        w.Write(rate * channels * Math.Max(1, bits / 8)); w.Write((short)(channels * Math.Max(1, bits / 8))); w.Write((short)bits);
        // The chunk declares 3 bytes but is followed by a padding byte, as RIFF chunks start on
        // even offsets. A reader that skips only 3 would miss the data chunk.
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }
}
