/*
 * Drives a particle system frame by frame at 60 frames a second and checks when it emits, when it
 * counts as playing, and how many particles live. Make builds a host with one emitter, and each
 * test adjusts it, calls Play and steps the host. Emitting and playing are separate states: a
 * system that has stopped emitting keeps playing while particles remain. Direction, the particle
 * cap and repeatability by seed are checked too.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The defaults are set first and setup runs last, so a test can override any of them. The host
    /// is handed to the caller, who must dispose it. The emitter does not play until Play is
    /// called.
    /// </summary>
    private static (HeadlessHost host, ParticleSystem ps) Make(Action<ParticleSystem>? setup = null, int seed = 1)
    {
        ParticleSystem? ps = null;
        var host = TestHost.Create(seed, _ =>
        {
            ps = new SceneObject("smoke").AddComponent<ParticleSystem>();
            ps.Duration = 1f;
            ps.RateOverTime = 20f;
            ps.StartLifetime = 0.5f;
            ps.StartSpeed = 2f;
            setup?.Invoke(ps);
        });
        return (host, ps!);
    }

    [Fact]
    public void NonLoopingSystem_EmitsForItsDuration_ThenPlaysOnUntilTheLastParticleDies()
    {
        var (host, ps) = Make();
        using var _ = host;
        Assert.False(ps.IsPlaying);
        ps.Play();
        Assert.True(ps.IsPlaying && ps.IsEmitting);

        host.StepFrames(30);                       // 0.5 s
        Assert.True(ps.IsEmitting);
        Assert.InRange(ps.ParticleCount, 9, 10);   // 20/s living 0.5 s
        // 61 frames in all, about 1.017 s.
        host.StepFrames(31);                       // just past the 1 s duration
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Assert.True(ps.ParticleCount > 0);
        host.StepFrames(27);                       // 1.45 s: the last ones still fade
        Assert.True(ps.IsPlaying);
        // 92 frames in all, about 1.53 s. Emission ended at 1 s and a particle lives 0.5 s, so the
        // last one is gone by then.
        host.StepFrames(4);                        // past 1.5 s
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void StopLetsLiveParticlesFadeOut_StopAndClearEndsAtOnce()
    {
        var (host, ps) = Make(p => p.Looping = true);
        using var _ = host;
        ps.Play();
        // Two seconds, twice the duration of 1 s.
        host.StepFrames(120);
        Assert.True(ps.IsEmitting);                // looping runs past its duration
        int alive = ps.ParticleCount;
        Assert.True(alive >= 9);

        ps.Stop();
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        host.StepFrames(10);
        // Ten frames are about 0.17 s, less than the 0.5 s lifetime, so some particles have died
        // and some remain.
        Assert.InRange(ps.ParticleCount, 1, alive - 1);
        // 35 frames since Stop, about 0.58 s, which outlasts even the youngest particle.
        host.StepFrames(25);
        Assert.False(ps.IsPlaying);

        ps.Play();
        host.StepFrames(20);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop(ParticleStopBehavior.StopEmittingAndClear);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void RateZero_EmitsNothingButStillPlaysItsDuration_AndSpeedAndDurationSetBeforePlayApply()
    {
        var (host, ps) = Make(p => p.RateOverTime = 0f);
        using var _ = host;
        ps.Play();
        host.StepFrames(30);
        Assert.True(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);

        ps.Stop();
        ps.Duration = 2f;
        ps.RateOverTime = 10f;
        ps.Play();
        host.StepFrames(100);                      // 1.67 s < 2 s
        Assert.True(ps.IsEmitting);
        // 121 frames since the second Play, about 2.02 s, just past the new duration of 2 s.
        host.StepFrames(21);
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void Particles_LeaveAlongTheEmittersWorldForward_InsideTheCone()
    {
        var (host, ps) = Make(p =>
        {
            p.Looping = true;
            p.ConeAngle = 10f;
            // With no radius the particles start at the emitter's own position, so the offset
            // measured below shows their direction of travel.
            p.ShapeRadius = 0f;
            p.RateOverTime = 200f;
        });
        using var _ = host;
        // A steam emitter is held at −90° about x whatever its parent does: straight up.
        var parent = new SceneObject("ball");
        parent.Transform.EulerAngles = new Vector3(30, 70, 10);
        ps.Transform.SetParent(parent.Transform);
        // The world position and rotation are set after parenting, so the parent's tilt does not
        // carry over into them.
        ps.Transform.Position = new Vector3(2, 1, 3);
        ps.Transform.Rotation = Rotation.Euler(-90, 0, 0);
        ps.Play();
        host.StepFrames(10);
        // 200 a second over 10 frames gives about 33.
        Assert.True(ps.ParticleCount > 20);
        float cos10 = MathF.Cos(10f * MathF.PI / 180f);
        for (int i = 0; i < ps.ParticleCount; i++)
        {
            var offset = ps.WorldPosition(i) - new Vector3(2, 1, 3);
            // The dot product of two unit vectors is the cosine of the angle between them, so
            // staying within 10 degrees means at least about 0.985, less a little for rounding.
            Assert.True(Vector3.Dot(Vector3.Normalize(offset), Vector3.UnitY) >= cos10 - 1e-3f, $"particle {i} left at {offset}");
        }
    }

    [Fact]
    public void SameSeed_SameParticles_AndMaxParticlesCaps()
    {
        Vector3[] Run(int seed)
        {
            // 1000 a second for half a second would make 500, so the cap of 50 is reached. The
            // lifetime of 5 s outlasts the run, so none die and the count is exact.
            var (host, ps) = Make(p => { p.Looping = true; p.RateOverTime = 1000f; p.MaxParticles = 50; p.StartLifetime = 5f; }, seed);
            using var _ = host;
            ps.Play();
            host.StepFrames(30);
            Assert.Equal(50, ps.ParticleCount);
            return Enumerable.Range(0, ps.ParticleCount).Select(ps.WorldPosition).ToArray();
        }
        Assert.Equal(Run(3), Run(3));
        // Guards the line above: equal runs would prove nothing if the seed had no effect on the
        // positions.
        Assert.NotEqual(Run(3), Run(4));
    }
}
