namespace Isleforge.Engine;

/// <summary>
/// Attack, decay, sustain and release of a synthesised sound: the level rises from 0 to 1 over
/// <see cref="Attack"/> seconds, falls to <see cref="Sustain"/> over <see cref="Decay"/>, holds, and falls to 0
/// over the last <see cref="Release"/> seconds of the clip.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A click-free plain shape: 5 ms in, full level, 20 ms out.</summary>
    public static Envelope Plain => new(0.005f, 0f, 1f, 0.02f);

    public float LevelAt(float t, float duration)
    {
        float level;
        if (Attack > 0 && t < Attack) level = t / Attack;
        else if (Decay > 0 && t < Attack + Decay) level = 1f + (Sustain - 1f) * ((t - Attack) / Decay);
        else level = Sustain;
        if (Release > 0 && t > duration - Release) level *= MathF.Max(0f, (duration - t) / Release);
        return Math.Clamp(level, 0f, 1f);
    }
}
