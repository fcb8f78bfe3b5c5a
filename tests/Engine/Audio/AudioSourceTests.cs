/*
 * Checks the playback clock of AudioSource on a headless host, where no sound device is open and
 * the position moves as frames are stepped. Make builds a scene with one source and a synthesised
 * tone of a chosen length; the tests step a known number of frames and compare Time and IsPlaying
 * with the seconds that should have passed. At the default 1/60 s a frame, 6 frames are 0.1 s of
 * sound at pitch 1.
 */
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The build callback runs within TestHost.Create, so source is set by the time it is returned.
    /// The caller owns the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost host, AudioSource source) Make(float clipSeconds, double frameDt = 1.0 / 60.0)
    {
        AudioSource? source = null;
        var host = TestHost.Create(build: _ =>
        {
            source = new SceneObject("sound").AddComponent<AudioSource>();
            source.Clip = AudioSynth.Tone("beep", 440f, clipSeconds, sampleRate: 8000);
        }, frameDt: frameDt);
        return (host, source!);
    }

    /// <summary>Frames stepped until the source stops playing.</summary>
    private static int FramesUntilSilent(HeadlessHost host, AudioSource source, int max = 10_000)
    {
        // A source that never stops ends the loop at max, a count far outside the ranges the tests
        // accept.
        int frames = 0;
        while (source.IsPlaying && frames < max)
        {
            host.Step();
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// The expected time is (clip length - start) / pitch: from 0.4 s at pitch 2, the remaining 0.6
    /// s last 0.3 s, or 18 frames, and 17 to 19 are accepted.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1.0)]
    [InlineData(2f, 0f, 0.5)]
    [InlineData(1f, 0.25f, 0.75)]
    [InlineData(2f, 0.4f, 0.3)]
    public void IsPlaying_EndsAfterTheRestOfTheClipAtItsPitch(float pitch, float startAt, double expectedSeconds)
    {
        var (host, source) = Make(1f);
        using var _ = host;
        source.Pitch = pitch;
        source.Time = startAt;
        source.Play();
        Assert.True(source.IsPlaying);
        int frames = FramesUntilSilent(host, source);
        Assert.InRange(frames, (int)Math.Floor(expectedSeconds * 60) - 1, (int)Math.Ceiling(expectedSeconds * 60) + 1);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void TheClockRunsOnUnscaledTime_SoALongHitchStillEndsTheClip()
    {
        var (host, source) = Make(1f, frameDt: 0.3);
        using var _ = host;
        host.Runtime.MaximumDeltaTime = 0.1;     // the game sees 0.1 s frames, the sound has played 0.3 s each
        source.Play();
        host.StepFrames(3);
        Assert.True(source.IsPlaying);
        // Three steps of 0.3 s make 0.9 s; a clock on the capped game time would stand at 0.3. The
        // fourth step passes the end of the 1 s clip.
        Assert.Equal(0.9f, source.Time, 3);
        host.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Looping_WrapsAndNeverEnds_StopRewinds_PlayWhilePlayingRestarts()
    {
        var (host, source) = Make(0.5f);
        using var _ = host;
        source.Loop = true;
        source.Play();
        host.StepFrames(75);                     // 1.25 s of a 0.5 s loop
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 2);

        source.Play();                           // no position was set: from the start
        Assert.Equal(0f, source.Time);
        host.StepFrames(6);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        source.Loop = false;
        // A position set while stopped is where the next Play begins. That leaves 0.1 s of the
        // clip, 6 frames give or take one.
        source.Time = 0.4f;
        source.Play();
        Assert.Equal(0.4f, source.Time, 5);
        Assert.InRange(FramesUntilSilent(host, source), 5, 7);
    }

    [Fact]
    public void DisablingTheSourceStopsIt_AndPlayOnAnInactiveSourceIsIgnored()
    {
        var (host, source) = Make(1f);
        using var _ = host;
        source.Play();
        host.StepFrames(10);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);
        source.Enabled = true;
        source.Play();
        Assert.True(source.IsPlaying);
        // Without a device, the playing states checked above come from the engine's own clock.
        Assert.False(AudioSystem.For(host.Runtime)!.HasDevice);
    }

    [Fact]
    public void WhileGameTimeIsHeld_GameSoundsHoldWhereTheyAre_InterfaceSoundsPlayOn()
    {
        var (host, rumble) = Make(0.5f);
        using var _ = host;
        var click = rumble.SceneObject.AddComponent<AudioSource>();
        click.Clip = rumble.Clip;
        // Both sources share one clip and one scene object, so this flag is what sets them apart
        // when time is held.
        click.PlaysWhileGameHeld = true;
        rumble.Loop = true;
        rumble.Play();
        host.StepFrames(6);
        float heldAt = rumble.Time;

        host.Runtime.TimeScale = 0;
        click.Play();
        host.StepFrames(12);
        Assert.True(rumble.IsPlaying);
        // Compared exactly, since a held sound must not move at all, while the click advances 12
        // frames, or 0.2 s.
        Assert.Equal(heldAt, rumble.Time);
        Assert.Equal(0.2f, click.Time, 2);

        host.Runtime.TimeScale = 1;
        host.StepFrames(6);
        Assert.Equal(heldAt + 0.1f, rumble.Time, 2);
    }
}
