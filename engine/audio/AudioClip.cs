namespace Isleforge.Engine;

/// <summary>Mono 16-bit PCM sound, synthesised in code (<see cref="AudioSynth"/>) or loaded from a WAV or OGG file.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate)
    {
        if (sampleRate < 1 || sampleRate > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"A sample rate of {sampleRate} Hz is not supported.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => SampleRate <= 0 ? 0f : Samples.Length / (float)SampleRate;

    /// <summary>Loads a .wav or .ogg file; other channel counts are mixed down to mono.</summary>
    public static AudioClip Load(string path)
    {
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is not (".wav" or ".ogg")) throw new InvalidDataException($"Sounds are .wav or .ogg files, not '{ext}'.");
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The sound '{path}' could not be read: {e.Message}", e);
        }
        string name = Path.GetFileNameWithoutExtension(path);
        return ext == ".wav" ? FromWav(data, name) : FromOgg(data, name);
    }

    /// <summary>Decodes a RIFF WAVE file (8, 16, 24 or 32-bit integer PCM, or 32-bit float).</summary>
    public static AudioClip FromWav(byte[] data, string name = "Clip")
    {
        var (samples, rate) = WavDecoder.Decode(data);
        return new AudioClip(name, samples, rate);
    }

    /// <summary>Decodes an Ogg Vorbis file.</summary>
    public static unsafe AudioClip FromOgg(byte[] data, string name = "Clip")
    {
        if (data.Length == 0) throw new InvalidDataException("The sound data is empty.");
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(".ogg", data);
        if (wave.Data == null || wave.SampleCount == 0 || wave.SampleRate == 0) throw new InvalidDataException("The Ogg Vorbis data could not be decoded.");
        try
        {
            Raylib_cs.Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 16, 1);
            if (wave.SampleCount > int.MaxValue / 2) throw new InvalidDataException("The sound is too long.");
            var samples = new ReadOnlySpan<short>(wave.Data, (int)wave.SampleCount).ToArray();
            return new AudioClip(name, samples, (int)wave.SampleRate);
        }
        finally { Raylib_cs.Raylib.UnloadWave(wave); }
    }

    /// <summary>Writes the clip as a 16-bit mono WAV file (for checking synthesised sounds by ear).</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in Samples) w.Write(s);
        return bytes;
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}
