/*
 * Follows a nesting bird through its states: JOINING, NESTING, FLYING_OUT, FLYING_IN and, when
 * threatened, LEAVING. Birds builds the host and a pool whose template is made of bare scene
 * objects, and steps once. The tests then place a bird by hand and step the host until it reaches
 * the state they want. The pool's lists show whether a bird is still alive.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;
using static Isleforge.Tests.Game.Life.LifeFixture;

namespace Isleforge.Tests.Game.Life;

public sealed class NestingBirdTests
{
    /// <summary>
    /// The height matches the ground that Birds lays at 2.
    /// </summary>
    private static readonly Vector3 Spot = new(5f, 2f, 5f);

    // A bird pool whose template has a nest and perched and flying models (no meshes), on ground at height 2.
    private static (Isleforge.Engine.HeadlessHost host, NestingBirdPool pool) Birds(Action? more = null)
    {
        NestingBirdPool pool = null!;
        var host = Create(() =>
        {
            Ground(2f);
            more?.Invoke();
            // With zero searches the pool starts no life by itself, so the test's bird is the only
            // one. The tuning is applied to the template before a clone exists.
            pool = Pool<NestingBirdPool, NestingBird>(searches: 0, tune: b =>
            {
                b._nest = new SceneObject("Nest", b.Transform);
                var carrier = new SceneObject("Bird", b.Transform);
                b._birdParent = carrier.Transform;
                b._birdNesting = new SceneObject("Perched", carrier.Transform);
                b._birdFlying = new SceneObject("Flying", carrier.Transform);
                b._birdLeftWing = new SceneObject("LeftWing", b._birdFlying.Transform).Transform;
                b._birdRightWing = new SceneObject("RightWing", b._birdFlying.Transform).Transform;
                // Equal bounds take the chance out of the nesting time, which lets the tests
                // expect the bird to fly out within 2 s.
                b._nestingTimeRange = new Vector2(1f, 1f);
            });
        });
        host.Step();
        return (host, pool);
    }

    [Fact]
    public void Route_GoesOutThroughTheOnlyOpening_ToAFarPointTwentyHigh()
    {
        // Walls on three sides: only the +x side is open.
        var (host, pool) = Birds(() =>
        {
            // Each wall reaches from height 2 to 30. Seen from the spot, the side walls end 5
            // units along x and 3.5 across, so a route through the gap stays within about 35
            // degrees of +x.
            Slab(new Vector3(5f, 30f, 9f), new Vector3(10f, 28f, 1f));
            Slab(new Vector3(5f, 30f, 1f), new Vector3(10f, 28f, 1f));
            Slab(new Vector3(1f, 30f, 5f), new Vector3(1f, 28f, 10f));
        });
        // The host comes out of a tuple, so this second name is what disposes it when the test
        // ends.
        using var owned = host;
        var bird = SpawnAt<NestingBird>(pool, Spot);
        var far = bird._pOffScreenPosition;
        // The height is absolute, not measured from the spot at 2, while the distance of 50 is
        // measured flat across the ground.
        Assert.Equal(20f, far.Y);
        var out2d = new Vector2(far.X - Spot.X, far.Z - Spot.Z);
        Assert.Equal(50f, out2d.Length(), 3);
        // The vector's Y holds the offset in z, so this accepts directions up to 45 degrees either
        // side of +x.
        Assert.True(out2d.X > 0f && MathF.Abs(out2d.Y) <= out2d.X, $"the route leaves through the open side, not {out2d}");
        Assert.Equal(Spot + NestingBird.NEST_SEAT_OFFSET, bird._pNestPosition);
        Assert.Equal(bird._pOffScreenPosition, bird._birdParent!.Position);
        Assert.True(Vector3.Dot(bird._birdParent.Forward, Vector3.Normalize(bird._pNestPosition - far)) > 0.999f, "it starts facing its nest");
    }

    [Fact]
    public void Bird_GlidesIn_Nests_FliesOutFlapping_AndComesBack()
    {
        var (host, pool) = Birds();
        using var owned = host;
        var bird = SpawnAt<NestingBird>(pool, Spot);
        Assert.Equal(NestingBird.eState.JOINING, bird._pState);
        // The nest stays hidden until the bird first arrives.
        Assert.False(bird._nest!.ActiveSelf);
        Assert.True(bird._birdFlying!.ActiveSelf);

        StepUntil(host, () => bird._pState == NestingBird.eState.NESTING, 10f, "the bird reaches its nest");
        Assert.True(bird._nest.ActiveSelf);
        Assert.True(bird._birdNesting!.ActiveSelf);
        Assert.False(bird._birdFlying.ActiveSelf);
        // Landing must put the wing back to rest, whatever point of the beat it had reached.
        Assert.Equal(Quaternion.Identity, bird._birdLeftWing!.LocalRotation);

        StepUntil(host, () => bird._pState == NestingBird.eState.FLYING_OUT, 2f, "it flies out after its spell on the nest");
        bool beat = false;
        StepUntil(host, () =>
        {
            // The result is latched over the frames, because a beating wing also passes close to
            // its rest pose and a single look could miss the beat.
            beat |= Rotation.Angle(Quaternion.Identity, bird._birdLeftWing.LocalRotation) > 10f;
            return bird._pState == NestingBird.eState.FLYING_IN;
        }, 10f, "it reaches the far point");
        Assert.True(beat, "the wings beat on the way out");
        Assert.True(bird._nest.ActiveSelf, "the nest waits for it");
        StepUntil(host, () => bird._pState == NestingBird.eState.NESTING, 10f, "it comes back to the nest");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MagmaNearTheNest_OrTheIslandSinking_SendsTheBirdAwayAlongItsRoute(bool sinking)
    {
        var (host, pool) = Birds(() => new SceneObject("GameState").AddComponent<GameStateController>());
        using var owned = host;
        var bird = SpawnAt<NestingBird>(pool, Spot);
        StepUntil(host, () => bird._pState == NestingBird.eState.NESTING, 10f, "the bird reaches its nest");
        StepUntil(host, () => bird._pState == NestingBird.eState.FLYING_OUT, 2f, "it flies out");
        host.Step();

        // Away from its nest, the bird still leaves when the nest is threatened.
        if (sinking) bird.OnIslandSinking();
        else HoveringMagma(bird._pNestPosition + new Vector3(1.5f, 0.5f, 0f));
        // The ball hovers 1.5 across and 0.5 up from the nest, about 1.58 units away, which is
        // near enough to drive the bird off.
        StepUntil(host, () => bird._pState == NestingBird.eState.LEAVING, 1f, "the bird leaves");
        Assert.False(bird._nest!.ActiveSelf, "the nest goes the moment the bird leaves");
        if (sinking)
        {
            // A repeated sinking call during the flight is allowed: the state stays LEAVING and
            // its timer reads 0 straight after.
            host.Step();
            bird.OnIslandSinking();
            Assert.Equal(0f, bird._pStateTimer);
            Assert.Equal(NestingBird.eState.LEAVING, bird._pState);
        }
        // Read before the bird goes back to the pool, so its last position is compared with the
        // route it was flying.
        var far = bird._pOffScreenPosition;
        StepUntil(host, () => !pool._pActive.Contains(bird), 10f, "the bird is gone");
        Assert.Equal(far, bird._pUnsmoothedPosition);
        Assert.Contains(bird, pool._pDisabled);
        Assert.False(bird.GetSceneObject().ActiveSelf);
    }
}
