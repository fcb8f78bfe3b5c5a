namespace Isleforge.Engine;

/// <summary>
/// Sounds made in code: tones, sweeps and noise bursts shaped by an <see cref="Envelope"/>, mixed or joined.
/// Everything is deterministic (noise takes a seed), so a synthesised clip is the same on every run.
/// </summary>
public static class AudioSynth
{
    public const int DefaultSampleRate = 44_100;

    private const float MaxDuration = 600f;

    /// <summary>A steady tone.</summary>
    public static AudioClip Tone(string name, float frequency, float duration, Waveform wave = Waveform.Sine, float volume = 0.5f,
        Envelope? envelope = null, int sampleRate = DefaultSampleRate) =>
        Sweep(name, frequency, frequency, duration, wave, volume, envelope, sampleRate);

    /// <summary>A tone whose pitch glides from one frequency to another (exponentially, as the ear hears it).</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float duration, Waveform wave = Waveform.Sine, float volume = 0.5f,
        Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        var env = envelope ?? Envelope.Plain;
        int n = SampleCount(duration, sampleRate);
        var buffer = new float[n];
        double phase = 0;
        float a = MathF.Max(fromHz, 1e-3f), b = MathF.Max(toHz, 1e-3f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float f = a * MathF.Pow(b / a, n <= 1 ? 0f : i / (float)(n - 1));
            phase += f / sampleRate;
            phase -= Math.Floor(phase);
            buffer[i] = Oscillator(wave, (float)phase) * volume * env.LevelAt(t, duration);
        }
        return ToClip(name, buffer, sampleRate);
    }

    /// <summary>
    /// White noise through a one-pole low-pass: <paramref name="brightness"/> 1 keeps it hissing, towards 0 it
    /// becomes a rumble. With an envelope it makes bursts, explosions and surf.
    /// </summary>
    public static AudioClip Noise(string name, float duration, float volume = 0.5f, Envelope? envelope = null, float brightness = 1f,
        int seed = 1, int sampleRate = DefaultSampleRate)
    {
        var env = envelope ?? Envelope.Plain;
        int n = SampleCount(duration, sampleRate);
        var buffer = new float[n];
        var random = new RandomSource(seed);
        float k = Math.Clamp(brightness, 0.001f, 1f);
        float y = 0;
        // Lower brightness loses level in the filter; make some of it back up.
        float gain = 1f / MathF.Sqrt(k);
        for (int i = 0; i < n; i++)
        {
            float white = random.Value * 2f - 1f;
            y += k * (white - y);
            buffer[i] = Math.Clamp(y * gain, -1f, 1f) * volume * env.LevelAt(i / (float)sampleRate, duration);
        }
        return ToClip(name, buffer, sampleRate);
    }

    public static AudioClip Silence(string name, float duration, int sampleRate = DefaultSampleRate) =>
        new(name, new short[SampleCount(duration, sampleRate)], sampleRate);

    /// <summary>Sums clips of one sample rate (the result is as long as the longest), clipping at full scale.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        int rate = CommonRate(clips);
        int n = clips.Max(c => c.Samples.Length);
        var sum = new int[n];
        foreach (var c in clips)
            for (int i = 0; i < c.Samples.Length; i++) sum[i] += c.Samples[i];
        var samples = new short[n];
        for (int i = 0; i < n; i++) samples[i] = (short)Math.Clamp(sum[i], short.MinValue, short.MaxValue);
        return new AudioClip(name, samples, rate);
    }

    /// <summary>Plays clips of one sample rate one after another.</summary>
    public static AudioClip Concat(string name, params AudioClip[] clips)
    {
        int rate = CommonRate(clips);
        var samples = new short[clips.Sum(c => c.Samples.Length)];
        int at = 0;
        foreach (var c in clips)
        {
            c.Samples.CopyTo(samples, at);
            at += c.Samples.Length;
        }
        return new AudioClip(name, samples, rate);
    }

    private static int CommonRate(AudioClip[] clips)
    {
        if (clips.Length == 0) throw new ArgumentException("At least one clip is needed.", nameof(clips));
        int rate = clips[0].SampleRate;
        if (clips.Any(c => c.SampleRate != rate)) throw new ArgumentException("The clips have different sample rates.", nameof(clips));
        return rate;
    }

    private static float Oscillator(Waveform wave, float phase) => wave switch
    {
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Waveform.Sawtooth => 2f * phase - 1f,
        _ => MathF.Sin(phase * MathF.Tau),
    };

    private static int SampleCount(float duration, int sampleRate)
    {
        if (!(duration >= 0) || duration > MaxDuration) throw new ArgumentOutOfRangeException(nameof(duration), $"A synthesised sound lasts 0 to {MaxDuration} s, not {duration}.");
        if (sampleRate < 1000 || sampleRate > 192_000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        return (int)MathF.Round(duration * sampleRate);
    }

    private static AudioClip ToClip(string name, float[] buffer, int sampleRate)
    {
        var samples = new short[buffer.Length];
        for (int i = 0; i < buffer.Length; i++) samples[i] = (short)Math.Clamp((int)MathF.Round(buffer[i] * 32767f), short.MinValue, short.MaxValue);
        return new AudioClip(name, samples, sampleRate);
    }
}
