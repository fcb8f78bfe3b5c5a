/*
 * Loads the placeholder sample into a headless host, runs 90 frames, then checks that its balls,
 * particle systems, sound and main camera exist and are at work without an exception.
 */
using Isleforge.Samples;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Samples;

public class PlaceholderSceneTests
{
    [Fact]
    public void Headless_TheSceneRunsItsBallsParticlesAndSound()
    {
        using var host = TestHost.Create();
        PlaceholderScene.Load(host.Runtime);
        host.StepFrames(90);

        var balls = RenderSystem.For(host.Runtime)!.Renderers.Where(r => r.Name.StartsWith("Ball")).ToList();
        Assert.Equal(PlaceholderScene.BallCount, balls.Count);
        Assert.All(balls, b => Assert.True(b.InstanceColor.HasValue));
        // One distinct material here and one distinct mesh below mean that the balls share both,
        // so a ball's own colour has to come from InstanceColor.
        Assert.Single(balls.Select(b => b.SharedMaterial).Distinct());
        Assert.Single(balls.Select(b => b.GetComponent<MeshFilter>()!.SharedMesh).Distinct());

        var particles = host.Runtime.FindObjectsOfType<ParticleSystem>();
        Assert.Equal(2, particles.Count);
        Assert.All(particles, p => Assert.True(p.IsPlaying && p.ParticleCount > 10));
        Assert.True(host.Runtime.FindObjectOfType<AudioSource>()!.IsPlaying);
        Assert.NotNull(Camera.Main);
        Assert.Equal(0, host.Runtime.ExceptionCount);
    }
}
