namespace Isleforge.Engine;

/// <summary>
/// Plays a clip. It keeps its own playback clock (position advances by pitch × unscaled frame time at the start
/// of each frame), so "is playing" turns false at the end of a non-looping clip with or without a sound device;
/// the device, when there is one, only mirrors the clock. <see cref="Play"/> starts from <see cref="Time"/> when
/// it was set since the last play or stop, otherwise from the beginning. Disabling the source stops it.
/// While game time is held (time scale 0, a pause menu) the source holds too, where it is, unless it is an
/// interface sound (<see cref="PlaysWhileGameHeld"/>).
/// </summary>
public sealed class AudioSource : Component
{
    private AudioSystem? _system;
    private double _time;
    private bool _playing;
    private bool _timeSet;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake;

    /// <summary>Keeps playing while game time is held: the interface's own sounds (a pause menu's clicks).</summary>
    public bool PlaysWhileGameHeld;

    /// <summary>Bumped by every play, stop and seek; the device restarts its sound when it sees a new value.</summary>
    internal int _generation;
    internal AudioVoice? _voice;

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed (and pitch); 2 plays a clip in half its length. Not below 0.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Max(value, 0f) : 1f;
    }

    /// <summary>Playback position in seconds; set before <see cref="Play"/> to start into the clip.</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            float length = Clip?.Length ?? 0f;
            _time = float.IsFinite(value) ? Math.Clamp(value, 0f, length) : 0f;
            _timeSet = true;
            if (_playing) _generation++;
        }
    }

    public bool IsPlaying => _playing;

    /// <summary>Starts from the current <see cref="Time"/> (0 unless set since the last stop).</summary>
    public void Play()
    {
        if (Clip == null || Clip.Samples.Length == 0) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"{this}: Play on an inactive audio source is ignored.");
            return;
        }
        if (!_timeSet) _time = 0;
        _timeSet = false;
        _playing = true;
        _generation++;
    }

    public void Stop()
    {
        _playing = false;
        _time = 0;
        _timeSet = false;
        _generation++;
    }

    /// <summary>Moves the clock on by one frame of real time.</summary>
    internal void Advance(double seconds)
    {
        if (!_playing || seconds <= 0) return;
        var clip = Clip;
        double length = clip == null ? 0 : clip.Samples.Length / (double)clip.SampleRate;
        if (length <= 0)
        {
            Stop();
            return;
        }
        _time += _pitch * seconds;
        if (_time < length) return;
        if (Loop) _time %= length;
        else Stop();
    }

    protected override void OnEnable()
    {
        _system = AudioSystem.For(SceneObject.Runtime);
        _system?.Add(this);
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        _system?.Remove(this);
        _system = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) _system?.PauseDevice(this);
    }

    protected override void OnCloned(Component template)
    {
        _system = null;
        _voice = null;
        _playing = false;
        _time = 0;
        _timeSet = false;
        _generation = 0;
    }
}
