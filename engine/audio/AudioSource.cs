namespace Isleforge.Engine;

/// <summary>
/// Plays a clip. It keeps its own playback clock (position advances by pitch × frame time), so "is playing"
/// turns false at the end of a non-looping clip with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake;

    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;

    /// <summary>Playback position in seconds; set before <see cref="Play"/> to start into the clip.</summary>
    public float Time { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }

    public bool IsPlaying => throw new NotImplementedException();

    /// <summary>Starts from the current <see cref="Time"/> (0 unless set since the last stop).</summary>
    public void Play() => throw new NotImplementedException();

    public void Stop() => throw new NotImplementedException();
}
