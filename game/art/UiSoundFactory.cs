using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The interface's sounds, synthesised: a click, an unlock fanfare, the sale's whoosh and chime, and a short coin.</summary>
public static class UiSoundFactory
{
    public const int SampleRate = 22050;

    /// <summary>A dry tick of 40 ms.</summary>
    public static AudioClip Click() => Make("Click", 0.04f, (t, _) =>
        (MathF.Sin(MathF.Tau * 1800f * t) * 0.6f + MathF.Sin(MathF.Tau * 900f * t) * 0.4f) * MathF.Exp(-t * 120f));

    /// <summary>A rising major arpeggio with a shimmer (0.6 s).</summary>
    public static AudioClip Unlock() => Make("Unlock", 0.6f, (t, _) =>
    {
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        float v = 0f;
        for (int i = 0; i < notes.Length; i++)
        {
            float start = i * 0.08f;
            if (t < start) continue;
            float u = t - start;
            v += (MathF.Sin(MathF.Tau * notes[i] * u) + 0.3f * MathF.Sin(MathF.Tau * notes[i] * 2f * u)) * MathF.Exp(-u * 5f) * MathF.Min(1f, u / 0.005f);
        }
        return v * 0.35f;
    });

    /// <summary>A falling whoosh into a bright chime (0.9 s): the island is sold.</summary>
    public static AudioClip SellIsland()
    {
        var random = new RandomSource(404);
        float low = 0f;
        return Make("SellIsland", 0.9f, (t, _) =>
        {
            low += (random.Range(-1f, 1f) - low) * (0.25f - 0.2f * MathF.Min(1f, t / 0.5f));
            float whoosh = low * 2.2f * MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.5f));
            float chimeT = t - 0.35f;
            float chime = chimeT < 0 ? 0f
                : (MathF.Sin(MathF.Tau * 1318.5f * chimeT) + 0.6f * MathF.Sin(MathF.Tau * 1975.5f * chimeT)) * MathF.Exp(-chimeT * 6f) * 0.5f;
            return whoosh + chime;
        });
    }

    /// <summary>A coin's short "ching" (0.12 s), short enough that a stream of coins plays it often.</summary>
    public static AudioClip ReceiveMoney() => Make("ReceiveMoney", 0.12f, (t, _) =>
        (MathF.Sin(MathF.Tau * 2093f * t) + 0.5f * MathF.Sin(MathF.Tau * 3136f * t)) * MathF.Exp(-t * 30f) * MathF.Min(1f, t / 0.002f) * 0.5f);

    private static AudioClip Make(string name, float seconds, Func<float, int, float> sample)
    {
        int n = (int)(seconds * SampleRate);
        var pcm = new short[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // A few milliseconds of fade at the end so that no clip ends with a click.
            float tail = MathF.Min(1f, (n - i) / (SampleRate * 0.005f));
            pcm[i] = (short)Math.Clamp(sample(t, i) * tail * 0.8f * short.MaxValue, short.MinValue, short.MaxValue);
        }
        return new AudioClip(name, pcm, SampleRate);
    }
}
