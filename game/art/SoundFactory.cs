using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The volcano's sounds, synthesised from seeded noise so every run has the same clips.</summary>
public static class SoundFactory
{
    public const int SampleRate = 22050;

    /// <summary>A deep, seamless rumbling loop for the charge.</summary>
    public static AudioClip Rumble(float seconds = 2f)
    {
        var random = new RandomSource(101);
        int n = (int)(seconds * SampleRate), fade = SampleRate / 4;
        var raw = new float[n + fade];
        float low = 0f, lower = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)SampleRate;
            low += (random.Range(-1f, 1f) - low) * 0.02f;
            lower += (low - lower) * 0.05f;
            float throb = 0.6f + 0.4f * MathF.Sin(MathF.Tau * 3.5f * t);
            raw[i] = (lower * 9f + 0.35f * MathF.Sin(MathF.Tau * 38f * t)) * throb;
        }
        return new AudioClip("Rumble", ToPcm(Loop(raw, n, fade), 0.8f), SampleRate);
    }

    /// <summary>A low gurgling loop for the island going under.</summary>
    public static AudioClip Sinking(float seconds = 3f)
    {
        var random = new RandomSource(202);
        int n = (int)(seconds * SampleRate), fade = SampleRate / 4;
        var raw = new float[n + fade];
        float low = 0f;
        float bubbleFreq = 0f, bubbleAmp = 0f, phase = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            low += (random.Range(-1f, 1f) - low) * 0.03f;
            // A new bubble every few hundredths of a second: a short rising blip.
            if (random.Value < 12f / SampleRate)
            {
                bubbleFreq = random.Range(120f, 320f);
                bubbleAmp = random.Range(0.2f, 0.5f);
            }
            bubbleFreq *= 1.00004f;
            bubbleAmp *= 0.9993f;
            phase += MathF.Tau * bubbleFreq / SampleRate;
            raw[i] = low * 6f + bubbleAmp * MathF.Sin(phase);
        }
        return new AudioClip("Sinking", ToPcm(Loop(raw, n, fade), 0.7f), SampleRate);
    }

    /// <summary>An eruption's blast: a noise burst with a low boom, then a long rumbling tail (4.5 s, not a loop).</summary>
    public static AudioClip Explosion(float seconds = 4.5f)
    {
        var random = new RandomSource(303);
        int n = (int)(seconds * SampleRate);
        var raw = new float[n];
        float low = 0f, lower = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float attack = MathF.Min(1f, t / 0.01f);
            float burst = MathF.Exp(-t * 2.2f);
            float tail = MathF.Exp(-t * 0.7f) * MathF.Min(1f, (seconds - t) / 0.3f);
            float noise = random.Range(-1f, 1f);
            low += (noise - low) * (0.05f + 0.25f * burst);
            lower += (low - lower) * 0.04f;
            float boom = MathF.Sin(MathF.Tau * (55f - 25f * MathF.Min(1f, t)) * t) * MathF.Exp(-t * 1.6f);
            raw[i] = attack * (low * 1.6f * burst + lower * 7f * tail + boom * 0.6f);
        }
        return new AudioClip("Explosion", ToPcm(raw, 0.9f), SampleRate);
    }

    // Crossfades the extra tail into the head so that the first n samples loop without a click.
    private static float[] Loop(float[] raw, int n, int fade)
    {
        var result = new float[n];
        Array.Copy(raw, result, n);
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            result[i] = raw[i] * w + raw[n + i] * (1f - w);
        }
        return result;
    }

    private static short[] ToPcm(float[] samples, float peak)
    {
        float max = 1e-6f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        float gain = peak / max * short.MaxValue;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp(samples[i] * gain, short.MinValue, short.MaxValue);
        return pcm;
    }
}
