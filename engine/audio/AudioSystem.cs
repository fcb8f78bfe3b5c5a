using Raylib_cs;

namespace Isleforge.Engine;

/// <summary>
/// Steps every enabled audio source's playback clock at the start of each frame by pitch × the unscaled frame
/// delta, and, in a window with a sound device, mirrors the clocks to raylib sounds at the end of the frame.
/// Headless it never touches the device. While the runtime is paused the device is silent; on resume each
/// playing source picks up where its clock has got to. While game time is held (time scale 0) the game's sources
/// hold the same way: their clocks stand and their sounds pause, so a looping rumble does not drone under a pause
/// menu; interface sources play on.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    private readonly List<AudioSource> _sources = new();
    private readonly Dictionary<AudioClip, Sound> _clipSounds = new(ReferenceEqualityComparer.Instance);
    private float _appliedMaster = -1f;
    private bool _deviceChecked, _device;

    public AudioSystem(Runtime runtime, bool headless)
    {
        Runtime = runtime;
        Headless = headless;
    }

    public Runtime Runtime { get; }

    public bool Headless { get; }

    /// <summary>True in a window whose sound device opened.</summary>
    public bool HasDevice
    {
        get
        {
            if (Headless) return false;
            if (!_deviceChecked)
            {
                _device = Raylib.IsAudioDeviceReady();
                _deviceChecked = true;
            }
            return _device;
        }
    }

    public static AudioSystem? For(Runtime runtime) => runtime.GetSystem<AudioSystem>();

    internal void Add(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        _sources.Remove(s);
        if (s._voice != null)
        {
            if (HasDevice) s._voice.Release();
            s._voice = null;
        }
    }

    internal void PauseDevice(AudioSource s)
    {
        if (s._voice == null || !HasDevice) return;
        s._voice.Pause();
        s._voice.Generation = -1;
    }

    void IEngineSystem.BeginFrame(float deltaTime)
    {
        double dt = Math.Max(0, Runtime.UnscaledDeltaTime);
        bool held = GameHeld;
        for (int i = 0; i < _sources.Count; i++)
            if (!held || _sources[i].PlaysWhileGameHeld) _sources[i].Advance(dt);
    }

    void IEngineSystem.EndFrame(float deltaTime)
    {
        if (!HasDevice) return;
        float master = AudioSettings.EffectiveVolume;
        if (master != _appliedMaster)
        {
            Raylib.SetMasterVolume(master);
            _appliedMaster = master;
        }
        if (Runtime.IsPaused) return;
        bool held = GameHeld;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (held && !s.PlaysWhileGameHeld)
            {
                if (s._voice is { Active: true, Generation: not -1 }) PauseDevice(s);
            }
            else Sync(s);
        }
    }

    private bool GameHeld => Runtime.TimeScale == 0;

    private void Sync(AudioSource s)
    {
        var voice = s._voice;
        if (!s.IsPlaying || s.Clip == null)
        {
            voice?.StopSound();
            return;
        }
        if (voice == null || voice.Clip != s.Clip)
        {
            voice?.Release();
            voice = s._voice = new AudioVoice(s.Clip, BaseSound(s.Clip));
        }
        if (voice.Generation != s._generation || !voice.Active)
        {
            voice.Start(s.Time);
            voice.Generation = s._generation;
        }
        else if (!voice.DevicePlaying && s.Loop)
        {
            voice.Restart();
        }
        voice.Apply(s.Volume * AudioSettings.EffectsVolume, s.Pitch);
    }

    private unsafe Sound BaseSound(AudioClip clip)
    {
        if (_clipSounds.TryGetValue(clip, out var sound)) return sound;
        fixed (short* p = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        _clipSounds[clip] = sound;
        return sound;
    }

    void IEngineSystem.Shutdown()
    {
        foreach (var s in _sources.ToArray()) Remove(s);
        if (HasDevice && Raylib.IsAudioDeviceReady())
            foreach (var sound in _clipSounds.Values) Raylib.UnloadSound(sound);
        _clipSounds.Clear();
    }
}
