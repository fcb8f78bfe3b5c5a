using Raylib_cs;

namespace Isleforge.Engine;

/// <summary>
/// The device side of one audio source: an alias of its clip's sound for plays from the start, and a sound cut
/// from the clip for plays that start into it. Raylib sounds cannot seek, hence the cut.
/// </summary>
internal sealed unsafe class AudioVoice
{
    private Sound _alias;
    private Sound _cut;
    private bool _hasCut;
    private float _appliedVolume = -1f, _appliedPitch = -1f;

    public AudioVoice(AudioClip clip, Sound baseSound)
    {
        Clip = clip;
        _alias = Raylib.LoadSoundAlias(baseSound);
    }

    public AudioClip Clip { get; }

    /// <summary>The source generation this voice last started for; −1 forces a restart at the source's position.</summary>
    public int Generation { get; set; } = -1;

    public bool Active { get; private set; }

    private Sound Current => _hasCut ? _cut : _alias;

    public bool DevicePlaying => Active && Raylib.IsSoundPlaying(Current);

    public void Start(double position)
    {
        StopSound();
        DropCut();
        int offset = (int)(position * Clip.SampleRate);
        if (offset > 0 && offset < Clip.Samples.Length)
        {
            fixed (short* p = &Clip.Samples[offset])
            {
                var wave = new Wave
                {
                    SampleCount = (uint)(Clip.Samples.Length - offset),
                    SampleRate = (uint)Clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = p,
                };
                _cut = Raylib.LoadSoundFromWave(wave);
            }
            _hasCut = true;
        }
        _appliedVolume = _appliedPitch = -1f;
        Raylib.PlaySound(Current);
        Active = true;
    }

    /// <summary>Plays the whole clip again (the next round of a loop).</summary>
    public void Restart() => Start(0);

    public void Apply(float volume, float pitch)
    {
        if (!Active) return;
        if (volume != _appliedVolume) Raylib.SetSoundVolume(Current, volume);
        float p = MathF.Max(pitch, 0.01f);
        if (p != _appliedPitch) Raylib.SetSoundPitch(Current, p);
        _appliedVolume = volume;
        _appliedPitch = p;
    }

    public void Pause()
    {
        if (Active) Raylib.PauseSound(Current);
    }

    public void StopSound()
    {
        if (Active) Raylib.StopSound(Current);
        Active = false;
    }

    private void DropCut()
    {
        if (!_hasCut) return;
        Raylib.UnloadSound(_cut);
        _hasCut = false;
    }

    public void Release()
    {
        StopSound();
        DropCut();
        Raylib.UnloadSoundAlias(_alias);
    }
}
