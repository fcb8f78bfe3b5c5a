/*
 * Checks a turtle's life in a stepped, headless world: its height at spawn, the cycle between sea
 * and rock, and the limits on where it swims. Sea builds the ground and the pool, steps once and
 * hands both the host and the pool to the test, which must dispose of the host. Tests that need
 * land settle a magma ball first and wait for Volcano to list it as complete before spawning the
 * turtle. From then on the tests only step time and read the turtle's state, position and target.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;
using static Isleforge.Tests.Game.Life.LifeFixture;

namespace Isleforge.Tests.Game.Life;

public sealed class TurtleTests
{
    /// <summary>
    /// The pool is created inside the build callback, so the local starts as null! and is filled
    /// before Create's result is used. The extra callback runs after the ground exists and before
    /// the pool does.
    /// </summary>
    private static (Isleforge.Engine.HeadlessHost host, TurtlePool pool) Sea(Action? more = null)
    {
        TurtlePool pool = null!;
        var host = Create(() =>
        {
            Ground(-2f);
            more?.Invoke();
            pool = Pool<TurtlePool, Turtle>(searches: 0, tune: t =>
            {
                // Both components are equal, which leaves no spread: a swim lasts 2 and a rest
                // 1.5, so the time limits in the tests hold on each run.
                t._swimDuration = new Vector2(2f, 2f);
                t._restDuration = new Vector2(1.5f, 1.5f);
            });
        });
        host.Step();
        return (host, pool);
    }

    [Theory]
    [InlineData(-2f, true)]
    [InlineData(0.95f, false)]
    public void Spawn_LiftsADeepSpotToTheSwimHeight_AndKeepsAHigherOne(float spotY, bool lifted)
    {
        var (host, pool) = Sea();
        using var owned = host;
        var turtle = SpawnAt<Turtle>(pool, new Vector3(4f, spotY, 0f));
        float y = turtle.Transform.Position.Y;
        // A spot at -2 must end 0.1 to 0.2 below the sea level, while 0.95 must come back exactly
        // as given.
        if (lifted) Assert.InRange(y, SeaLevel - 0.2f, SeaLevel - 0.1f);
        else Assert.Equal(spotY, y);
        // In the water down to the shallowest swim depth, with a hair of margin.
        turtle.Transform.Position = new Vector3(4f, SeaLevel - 0.09f, 0f);
        Assert.True(turtle._pIsSwimming);
        turtle.Transform.Position = new Vector3(4f, SeaLevel - 0.08f, 0f);
        Assert.False(turtle._pIsSwimming);
    }

    [Fact]
    public void Turtle_SwimsComesAshoreOnLowRock_RestsStill_AndGoesBackToTheSea()
    {
        var (host, pool) = Sea();
        using var owned = host;
        // A ball settles into rock whose centre lies at the sea level, five units out from the turtle.
        var rock = SettlingMagma(new Vector3(9f, 2f, 0f));
        StepUntil(host, () => Volcano._pCompleteMagmas.Count == 1, 14f, "the rock settles");
        Assert.InRange(rock._pPosition.Y, SeaLevel - 0.1f, SeaLevel + 0.1f);

        var turtle = SpawnAt<Turtle>(pool, new Vector3(4f, -2f, 0f));
        // Seeded with the state at spawn, so GROWING is recorded even if the first step ends it.
        var seen = new List<Turtle.eState> { turtle._pState };
        StepUntil(host, () =>
        {
            // Adds a state only when it differs from the last one, so a state held for many steps
            // counts once. The sixth entry is the second SWIMMING, which closes the cycle.
            if (seen[^1] != turtle._pState) seen.Add(turtle._pState);
            return seen.Count >= 6;
        }, 60f, "a full cycle");

        Assert.Equal(new[]
        {
            Turtle.eState.GROWING, Turtle.eState.SWIMMING, Turtle.eState.FIND_LAND,
            Turtle.eState.RESTING, Turtle.eState.FIND_SEA, Turtle.eState.SWIMMING,
        }, seen);
        Assert.Contains(turtle, pool._pActive);
    }

    [Fact]
    public void RestingTurtle_DoesNotMove_AndItsPaddleFadesOut()
    {
        var (host, pool) = Sea();
        using var owned = host;
        SettlingMagma(new Vector3(7f, 2f, 0f));
        StepUntil(host, () => Volcano._pCompleteMagmas.Count == 1, 14f, "the rock settles");
        var turtle = SpawnAt<Turtle>(pool, new Vector3(5f, -2f, 0f));
        StepUntil(host, () => turtle._pState == Turtle.eState.RESTING, 40f, "the turtle comes ashore");
        Assert.True(turtle.Transform.Position.Y > SeaLevel, "ashore, above the water");
        Assert.True(turtle._pTargetPosition.Y > SeaLevel + 0.2f);
        var p = turtle.Transform.Position;
        float paddle = turtle._pAnimSpeedNormalised;
        StepSeconds(host, 1f);
        Assert.Equal(p, turtle.Transform.Position);
        // One second of rest must take at least 0.98 off the paddle speed, or bring it to zero:
        // from 1 it may be 0.02 at most, from 0.5 it must be 0.
        Assert.True(turtle._pAnimSpeedNormalised <= MathF.Max(0f, paddle - 0.98f));
    }

    [Fact]
    public void RockHigherThanHalfAUnitAboveTheSea_IsNotSought()
    {
        var (host, pool) = Sea();
        using var owned = host;
        // Settles with its centre well above the sea.
        SettlingMagma(new Vector3(7f, 2.9f, 0f));
        StepUntil(host, () => Volcano._pCompleteMagmas.Count == 1, 14f, "the rock settles");
        Assert.True(Volcano._pCompleteMagmas[0]._pPosition.Y > SeaLevel + 0.5f);
        var turtle = SpawnAt<Turtle>(pool, new Vector3(5f, -2f, 0f));
        // Far longer than the 2 second swim, so the turtle has begun its search and would have had
        // time to reach a rock two units away had it accepted one.
        StepSeconds(host, 15f);
        Assert.Equal(Turtle.eState.FIND_LAND, turtle._pState);
        Assert.True(turtle._pIsSwimming);
    }

    [Fact]
    public void SwimTargets_StayInsideTheSwimRadius_AndInTheWater()
    {
        var (host, pool) = Sea();
        using var owned = host;
        // Starts one unit inside the radius of 20, where a target picked without regard to the
        // limit would soon fall outside.
        var turtle = SpawnAt<Turtle>(pool, new Vector3(19f, -2f, 0f));
        var spawnRotation = turtle.Transform.Rotation;
        host.Step();
        // A fresh clone turns from where it faces, not from an unset rotation.
        Assert.True(Rotation.Angle(spawnRotation, turtle._pUnsmoothedRotation) <= 180f * (float)StepDt + 1e-3f);
        for (int i = 0; i < 900; i++)
        {
            host.Step();
            var target = turtle._pTargetPosition;
            // Compares squares, so the limit is 400, and the height counts towards the length too.
            Assert.True(target.LengthSquared() <= 20f * 20f + 1e-3f);
            Assert.InRange(target.Y, SeaLevel - 0.2f, SeaLevel - 0.1f);
        }
    }
}
