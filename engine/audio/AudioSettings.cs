namespace Isleforge.Engine;

/// <summary>The global volume and mute switch over every audio source.</summary>
public static class AudioSettings
{
    private static float _volume = 1f;

    /// <summary>0 to 1.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public static bool Muted { get; set; }

    /// <summary>What the device's master volume is set to.</summary>
    public static float EffectiveVolume => Muted ? 0f : _volume;
}
