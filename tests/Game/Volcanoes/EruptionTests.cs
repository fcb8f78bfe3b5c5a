/*
 * Checks how a volcano turns a spot, a ray direction and a magnitude from 0 to 1 into an eruption,
 * and how magma balls are paid for and recycled. The tests build a headless island and start
 * eruptions through the volcano directly, with no pointer or camera. They then step the host and
 * read the state of the source, the balls and the volcano's lists. The volcano's supply links
 * them: spawning a ball lowers it, whether the ball is a new clone or a reused one, and an
 * eruption completes early when it runs out.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;

namespace Isleforge.Tests.Game.Volcanoes;

public class EruptionTests
{
    /// <summary>
    /// Erupts under a ray pointing straight down, so that backing off along the ray would move the
    /// spawn point upwards. StartEruption's result is nullable; these tests expect a source.
    /// </summary>
    private static MagmaSource Erupt(float magnitude, Vector3? at = null) =>
        Island.Volcano.StartEruption(at ?? new Vector3(3f, 0f, 2f), -Vector3.UnitY, magnitude)!;

    [Fact]
    public void HalfPower_DerivesDurationCountSpeedLifeAndFreeze_FromTheTemplatesRanges()
    {
        using var host = Island.VolcanoAndGround();
        var source = Erupt(0.5f, new Vector3(3f, 5f, 2f));
        Assert.Equal(2.5f, source._pErruptionDuration, 5);
        Assert.Equal(new Vector2(2.5f, 5f), source._pSpawnVelocityRange);
        // Halfway between the 30 balls of the weakest eruption and the 200 of the strongest: 30 +
        // 0.5 × 170 = 115.
        Assert.Equal(115, source._pMaxMagmaBalls);
        Assert.Equal(5f, source._pParticleLife, 5);
        Assert.Equal(5f, source._pParticleFreezeDuration, 5);
        // One unit above the spot, pointing up; the template keeps its full-power values.
        Assert.Equal(new Vector3(3f, 6f, 2f), source.Transform.Position);
        Assert.Equal(1f, Vector3.Transform(Rotation.Forward, source.Transform.Rotation).Y, 5);
        Assert.Equal(new Vector2(5f, 10f), Island.Volcano._pMagmaSourceBase!._pSpawnVelocityRange);
        Assert.Single(Island.Volcano._pMagmaSources);
    }

    [Fact]
    public void HalfPower_SetsSmokeAndStartsTheExplosionIntoItsClip_AndTheEruptionWaitsForTheSoundToEnd()
    {
        // Builds the volcano with effects, because the smoke and the explosion sound are what is
        // under test.
        using var host = Island.Create(() =>
        {
            DefaultScene.BuildVolcano(effects: true).SetMaxMagma(1000);
            DefaultScene.BuildGround();
        });
        var source = Erupt(0.5f, new Vector3(3f, 5f, 2f));
        var smoke = source._smokeParticles!;
        // The source has its own smoke, so setting speed, duration and rate for one magnitude
        // leaves the template's smoke alone.
        Assert.NotSame(Island.Volcano._pMagmaSourceBase!._smokeParticles, smoke);
        Assert.Equal(5f, smoke.StartSpeed, 5);
        Assert.Equal(2f, smoke.Duration, 5);
        Assert.Equal(10f, smoke.RateOverTime, 5);
        Assert.True(smoke.IsPlaying);
        var sound = source._explosionSound!;
        Assert.True(sound.IsPlaying);
        Assert.Equal(1.5f, sound.Time, 2);
        Assert.InRange(sound.Pitch, 0.95f, 1.05f);
        // The clip must outlast the eruption's end and must not loop: the checks below need it
        // still playing at COMPLETE, and a looping sound would never let the source go.
        Assert.True(sound.Clip!.Length > 3f && !sound.Loop);

        Island.StepUntil(host, () => source._pState == MagmaSource.eState.COMPLETE, 4 * 75, "complete");
        Assert.True(sound.IsPlaying);
        host.StepFrames(10);
        Assert.False(source.IsDestroyed);
        Island.StepUntil(host, () => !sound.IsPlaying, 4 * 75, "sound over");
        // The source goes in a step that finds the sound already over, hence one more step after
        // the wait.
        host.Step();
        Assert.True(source.IsDestroyed);
        Assert.Empty(Island.Volcano._pMagmaSources);
    }

    [Fact]
    public void SpawnPoint_BacksOffTowardTheCameraFromRock_AtMostFourTimes()
    {
        using var host = Island.VolcanoAndGround();
        host.Step();
        // The flat ground itself overlaps the test sphere at every step back along a level ray: four moves, 2 units.
        var source = Island.Volcano.StartEruption(new Vector3(3f, 0f, 2f), new Vector3(1f, 0f, 0f), 0.5f)!;
        // The lift of one unit gives (3, 1, 2); four moves of 0.5 against the ray's +x direction
        // then give x = 3 - 2 = 1. The ray is level, so the height stays at 1.
        Assert.Equal(new Vector3(1f, 1f, 2f), source.Transform.Position);
        // From high up nothing overlaps: no move.
        source = Island.Volcano.StartEruption(new Vector3(3f, 5f, 2f), new Vector3(1f, 0f, 0f), 0.5f)!;
        Assert.Equal(new Vector3(3f, 6f, 2f), source.Transform.Position);
    }

    [Fact]
    public void WithThreeBallsLeft_TheEruptionCreatesThree_AndCompletesInTheStepOfTheThird_ThenGoes()
    {
        using var host = Island.VolcanoAndGround(supply: 3);
        var volcano = Island.Volcano;
        var source = Erupt(1f);
        Island.StepUntil(host, () => source._pCreatedCount == 3, 20, "three balls");
        // Read straight after the step that made the third ball, with no step in between, so
        // completion has to come in that same step.
        Assert.Equal(MagmaSource.eState.COMPLETE, source._pState);
        Assert.Equal(0, volcano._pNumMagmaBalls);
        Assert.Equal(3, volcano._pActiveMagmas.Count);
        // No explosion sound to wait for: gone in the next step.
        host.Step();
        Assert.Empty(volcano._pMagmaSources);
        Assert.True(source.IsDestroyed);
        // More frames must not bring a fourth ball.
        host.StepFrames(10);
        Assert.Equal(3, volcano._pMagmaBallObjectsCreated);
    }

    // The smallest eruption throws 30: one that would leave fewer takes them all, however weak.
    [Theory]
    [InlineData(0f, 50, true)]
    [InlineData(0f, 60, false)]
    [InlineData(0.5f, 140, true)]
    [InlineData(0.5f, 145, false)]
    [InlineData(1f, 229, true)]
    public void AnEruptionThatWouldLeaveLessThanTheSmallest_TakesTheRest(float magnitude, int supply, bool takesTheRest)
    {
        // At half power an eruption throws 115. From 140 that would leave 25, below 30, so it
        // takes all 140; from 145 it would leave exactly 30, which is enough, so they stay.
        using var host = Island.VolcanoAndGround(supply: supply);
        var source = Erupt(magnitude);
        Island.StepUntil(host, () => source._pState == MagmaSource.eState.COMPLETE, 12 * 75, "the eruption ended");
        if (takesTheRest) Assert.Equal(0, Island.Volcano._pNumMagmaBalls);
        else Assert.True(Island.Volcano._pNumMagmaBalls >= 30);
    }

    [Fact]
    public void SlowBallAtTheVent_IsKickedUpAndRevived_InsteadOfANewBall()
    {
        using var host = Island.VolcanoAndGround();
        var volcano = Island.Volcano;
        // Set on the template before erupting, so the new source inherits it. With no spread the
        // spawn point is exactly the vent, where the waiting ball lies.
        volcano._pMagmaSourceBase!._spawnRadius = 0f;
        // Placed one unit above the spot erupted below, which is where the source will sit.
        // Without gravity the ball hangs there, and its tiny life is easily told from the 5 that
        // the eruption gives.
        var ball = Island.SpawnBall(new Vector3(3f, 6f, 2f), life: 0.01f, gravity: false);
        host.StepFrames(2);
        Assert.True(ball._pStateTimer > 0f);

        var source = Erupt(0.5f, new Vector3(3f, 5f, 2f));
        host.Step();
        // Reviving does not count as creating: the ball takes the eruption's life of 5, its timer
        // starts again, and its upward speed comes from the half-power range of 2.5 to 5, less
        // drag.
        Assert.Equal(0, source._pCreatedCount);
        Assert.Equal(MagmaBall.eState.DYNAMIC, ball._pState);
        Assert.Equal(5f, ball._pLife, 5);
        Assert.True(ball._pStateTimer < 0.02f);
        Assert.True(ball._pRigidbody!.Velocity.Y > 2f);
        Assert.Single(volcano._pActiveMagmas);
    }

    [Fact]
    public void SetMaxMagma_AddsTheRiseToTheSupply()
    {
        using var host = Island.VolcanoAndGround(supply: 200);
        var volcano = Island.Volcano;
        volcano.SetMagmaBalls(50);
        volcano.SetMaxMagma(300);
        // The maximum rises by 300 - 200 = 100, and that rise is added to what is left: 50 + 100 =
        // 150. The supply is not refilled; ResetMagmaBalls does that.
        Assert.Equal(150, volcano._pNumMagmaBalls);
        Assert.Equal(300, volcano._pMaxMagmaBalls);
        volcano.ResetMagmaBalls();
        Assert.Equal(300, volcano._pNumMagmaBalls);
    }

    [Fact]
    public void DisabledBalls_AreReusedInTheOrderTheyWereDisabled_BeforeAnyNewClone()
    {
        using var host = Island.VolcanoAndGround(supply: 10);
        var volcano = Island.Volcano;
        var a = Island.SpawnBall(new Vector3(-3f, 5f, 0f));
        var b = Island.SpawnBall(new Vector3(0f, 5f, 0f));
        var c = Island.SpawnBall(new Vector3(3f, 5f, 0f));
        host.StepFrames(3);
        // Disabled in an order that differs from the order of creation, so that reuse by age of
        // the clone, or last in first out, would fail the checks below.
        b.OnReset();
        a.OnReset();
        c.OnReset();
        Assert.Equal(new[] { b, a, c }, volcano._pDisabledMagmas);
        // Disabled balls are left out of this count, though their objects still exist.
        Assert.Equal(0, volcano.CountAllMagmas());
        Assert.False(b.SceneObject.ActiveInHierarchy);
        host.StepFrames(2);
        // An inactive ball is out of physics: nothing to hit where it was.
        Assert.False(Physics.Raycast(new Vector3(0f, 20f, 0f), -Vector3.UnitY, out var hit, 40f, GlobalValues.Layers.MASK_ALL_GEOMETRY & ~(1 << 10)));

        Assert.Same(b, Island.SpawnBall(new Vector3(0f, 5f, 5f)));
        Assert.Same(a, Island.SpawnBall(new Vector3(0f, 5f, 5f)));
        Assert.Same(c, Island.SpawnBall(new Vector3(0f, 5f, 5f)));
        Island.SpawnBall(new Vector3(0f, 5f, 5f));
        // Three clones from the start and one more once the disabled list was empty.
        Assert.Equal(4, volcano._pMagmaBallObjectsCreated);
        // Reuse saves an object, not supply: three spawns and then four more cost 7 of the 10.
        Assert.Equal(10 - 7, volcano._pNumMagmaBalls);
        // A reused ball has to return in flight and on the moving layer, whatever it was when it
        // was disabled.
        Assert.Equal(MagmaBall.eState.DYNAMIC, b._pState);
        Assert.Equal(GlobalValues.Layers.DYNAMIC_GEO_PARTICLE, b.SceneObject.Layer);
        Island.AssertListsPartitionTheBalls(volcano);
    }
}
