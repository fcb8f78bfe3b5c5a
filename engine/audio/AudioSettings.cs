namespace Isleforge.Engine;

/// <summary>
/// The global volumes and mute switch over every audio source, kept in the stored settings: <see cref="Load"/>
/// reads them at start, every change writes them. All of this game's sounds are effects, so the effects volume
/// scales every source and the master volume the device.
/// </summary>
public static class AudioSettings
{
    public const string MASTER_VOLUME_KEY = "SETTING-MASTER_VOLUME", EFFECTS_VOLUME_KEY = "SETTING-EFFECTS_VOLUME", MUTED_KEY = "SETTING-MUTED";

    private static float _volume = 1f, _effects = 1f;
    private static bool _muted;

    /// <summary>The master volume, 0 to 1.</summary>
    public static float Volume
    {
        get => _volume;
        set
        {
            _volume = Clamp(value);
            StoredSettings.SetFloat(MASTER_VOLUME_KEY, _volume);
        }
    }

    /// <summary>The volume of sound effects, 0 to 1, on top of the master volume.</summary>
    public static float EffectsVolume
    {
        get => _effects;
        set
        {
            _effects = Clamp(value);
            StoredSettings.SetFloat(EFFECTS_VOLUME_KEY, _effects);
        }
    }

    public static bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            StoredSettings.SetInt(MUTED_KEY, value ? 1 : 0);
        }
    }

    /// <summary>What the device's master volume is set to.</summary>
    public static float EffectiveVolume => _muted ? 0f : _volume;

    /// <summary>Reads the stored values; absent or unreadable ones are full volume and not muted.</summary>
    public static void Load()
    {
        _volume = Clamp(StoredSettings.GetFloat(MASTER_VOLUME_KEY, 1f));
        _effects = Clamp(StoredSettings.GetFloat(EFFECTS_VOLUME_KEY, 1f));
        _muted = StoredSettings.GetInt(MUTED_KEY, 0) == 1;
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
