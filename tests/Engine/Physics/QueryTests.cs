/*
 * Tests the world queries (ray, sphere cast and sphere overlap), the ray against a single
 * collider, and the filtering by layer. Most tests share a fixture with one tile and two balls on
 * different layers, and check which collider comes back and where it was hit. Several change a
 * collider's layer, radius or active state and query again without a step, since such changes must
 * count at once. The last physics test turns to contacts, where ignored layer pairs must let a
 * ball fall through.
 */
using System.Numerics;
using Isleforge.Engine;
using Xunit;
using static Isleforge.Tests.Engine.Physics.PhysicsScene;
using Phys = Isleforge.Engine.Physics;

namespace Isleforge.Tests.Engine.Physics;

public class QueryTests
{
    // A tile on layer 10 (x 0..10, z −5..5, at y = 0) with a ball on layer 8 above x = 2 and one on layer 9 above x = 5.
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public MeshCollider Tile = null!;
        public SphereCollider Ball8 = null!, Ball9 = null!;

        public Fixture()
        {
            Host = Create(_ =>
            {
                Tile = PhysicsScene.Tile(new Vector3(0, 0, -5));
                Ball8 = StaticBall(new Vector3(2, 1, 0), layer: 8);
                Ball9 = StaticBall(new Vector3(5, 1, 0), layer: 9);
            });
            // One step with the finished scene before any test queries it.
            Host.Step();
        }

        /// <summary>
        /// Maps the names used in the test data to this fixture's colliders. Null stands for a
        /// miss, which lets the caller compare it directly with the empty hit.Collider.
        /// </summary>
        public Collider? Named(string? name) => name switch
        {
            "b8" => Ball8,
            "b9" => Ball9,
            "tile" => Tile,
            _ => null,
        };

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Crosses 2 kinds of query, 7 masks and 3 columns into 42 cases, and works out the expected
    /// collider from the layer bits instead of listing it by hand.
    /// </summary>
    public static TheoryData<string, int, float, string?> MaskCases()
    {
        var data = new TheoryData<string, int, float, string?>();
        // What lies under each column, top first.
        var columns = new (float x, (int layer, string name)[] stack)[]
        {
            (2f, new[] { (8, "b8"), (10, "tile") }),
            (5f, new[] { (9, "b9"), (10, "tile") }),
            (8f, new[] { (10, "tile") }),
        };
        // 512 is layer 9, 1024 layer 10, 1536 both of these, and 1792 adds layer 8.
        int[] masks = { Phys.AllLayers, 0, 1 << 8, 512, 1024, 1536, 1792 };
        foreach (var kind in new[] { "ray", "spherecast" })
            foreach (int mask in masks)
                foreach (var (x, stack) in columns)
                {
                    // The first collider from the top whose layer bit is set wins. Mask 1024 at x
                    // = 2 skips b8 and gives the tile; mask 256 at x = 5 matches nothing and
                    // leaves null.
                    string? first = null;
                    foreach (var (layer, name) in stack)
                        if (((mask >> layer) & 1) != 0) { first = name; break; }
                    data.Add(kind, mask, x, first);
                }
        return data;
    }

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void RaysAndSphereCasts_HitTheFirstColliderOnAMaskLayer(string kind, int mask, float x, string? expected)
    {
        using var f = new Fixture();
        var origin = new Vector3(x, 10, 0);
        // Both branches fill the same hit variable, so the checks below serve either kind of
        // query.
        bool found = kind == "ray"
            ? Phys.Raycast(origin, -Vector3.UnitY, out var hit, 20f, mask)
            : Phys.SphereCast(origin, 0.15f, -Vector3.UnitY, out hit, 20f, mask);
        Assert.Equal(expected != null, found);
        Assert.Same(f.Named(expected), hit.Collider);
        // A miss has no point, distance or normal worth checking; the null collider was compared
        // above.
        if (!found) return;
        // The balls have their centre at y = 1 and radius 0.5, so their top is at 1.5; the tile
        // lies at 0.
        float surface = expected == "tile" ? 0f : 1.5f;
        float radius = kind == "ray" ? 0f : 0.15f;
        // A sphere cast measures how far its centre travels, so it stops one radius early: 10 −
        // 1.5 − 0.15 = 8.35 on a ball, against 8.5 for a ray. The hit point is on the surface in
        // both cases.
        Assert.Equal(10f - surface - radius, hit.Distance, 3);
        Assert.Equal(new Vector3(x, surface, 0), hit.Point, new Vector3Comparer(1e-3f));
        Assert.Equal(Vector3.UnitY, hit.Normal, new Vector3Comparer(1e-3f));
    }

    [Theory]
    [InlineData(Phys.AllLayers, "b8 b9 tile")]
    [InlineData(0, "")]
    [InlineData(1 << 8, "b8")]
    [InlineData(512, "b9")]
    [InlineData(1536, "b9 tile")]
    [InlineData(1792, "b8 b9 tile")]
    public void Overlaps_FindEveryTouchingColliderOnAMaskLayer_Once(int mask, string expected)
    {
        using var f = new Fixture();
        var buffer = new Collider[20];
        var found = new List<string>();
        // Two spheres that each touch a ball and the tile (two of the tile's triangles at least).
        foreach (float x in new[] { 2f, 5f })
        {
            // The sphere reaches from y = −0.05 to 0.85, just through the tile and into the ball,
            // whose lowest point is at 0.5. The other ball is 3 units away along x and out of
            // reach.
            int n = Phys.OverlapSphereNonAlloc(new Vector3(x, 0.4f, 0), 0.45f, buffer, mask);
            for (int i = 0; i < n; i++) found.Add(buffer[i] == f.Tile ? "tile" : buffer[i] == f.Ball8 ? "b8" : "b9");
        }
        // Sorted, because the order in which an overlap lists colliders is not part of what is
        // tested; the expected names are in the same order.
        var distinct = found.Distinct().OrderBy(s => s).ToArray();
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries), distinct);
        // The tile touches both spheres with several triangles, yet each query lists it once.
        Assert.Equal(distinct.Contains("tile") ? 2 : 0, found.Count(s => s == "tile"));
    }

    [Fact]
    public void Overlap_StopsAtAFullBuffer_AndMissesWhatItDoesNotTouch()
    {
        using var host = Create(_ =>
        {
            // Six columns and five rows, 0.4 apart: i = 29 lands at (2, 0, 1.6). All 30 lie within
            // the query sphere below, ten more than the buffer holds.
            for (int i = 0; i < 30; i++) StaticBall(new Vector3(i % 6 * 0.4f, 0, i / 6 * 0.4f), radius: 0.1f);
            StaticBall(new Vector3(10, 0, 0));
        });
        var buffer = new Collider[20];
        // The return value is the number written, not the number touched. Which 20 of the 30 are
        // listed is left open, so the checks ask for distinct rocks and for the far one to be
        // absent.
        Assert.Equal(20, Phys.OverlapSphereNonAlloc(new Vector3(1, 0, 1), 3f, buffer, 512));
        Assert.Equal(20, buffer.Distinct().Count());
        Assert.All(buffer, c => Assert.Equal("rock", c.Name));
        Assert.DoesNotContain(buffer, c => c.Transform.Position.X == 10);

        var small = new Collider[20];
        // The radii add up to 0.25 + 0.5 = 0.75, more than the distance of 0.7, so they touch.
        Assert.Equal(1, Phys.OverlapSphereNonAlloc(new Vector3(10, 0.7f, 0), 0.25f, small, 512));
        // Slots past the returned count are left as they were, here null.
        Assert.Null(small[1]);
        Assert.Equal(0, Phys.OverlapSphereNonAlloc(new Vector3(10, 0.8f, 0), 0.25f, small, 512)); // 0.05 apart
    }

    [Fact]
    public void RayAgainstOneCollider_IgnoresEveryOtherCollider()
    {
        using var f = new Fixture();
        var down = new Ray(new Vector3(2, 10, 0), -Vector3.UnitY);
        // The layer-8 ball is above the tile on this line, yet the tile's own ray goes through it
        // and reports y = 0.
        Assert.True(f.Tile.Raycast(down, out var hit, 20f));
        Assert.Same(f.Tile, hit.Collider);
        Assert.Equal(0f, hit.Point.Y, 4);
        Assert.False(f.Ball9.Raycast(down, out _, 20f));
        Assert.True(f.Ball8.Raycast(down, out hit, 20f));
        Assert.Equal(1.5f, hit.Point.Y, 4);

        Assert.False(f.Tile.Raycast(down, out _, 9.9f)); // too short
        Assert.False(f.Tile.Raycast(new Ray(new Vector3(12, 10, 0), -Vector3.UnitY), out _, 20f)); // beside the tile
        // The tile's triangles face up and are hit from that side alone.
        Assert.False(f.Tile.Raycast(new Ray(new Vector3(2, -10, 0), Vector3.UnitY), out _, 20f)); // from below
    }

    [Fact]
    public void SphereCastStartingInsideACollider_IgnoresIt_AndRaysStartingInsideDoToo()
    {
        using var f = new Fixture();
        // y = 1.2 is inside the layer-8 ball, which spans 0.5 to 1.5. The cast goes on to the tile
        // and stops when the sphere's centre is 0.15 above it.
        Assert.True(Phys.SphereCast(new Vector3(2, 1.2f, 0), 0.15f, -Vector3.UnitY, out var hit, 20f));
        Assert.Same(f.Tile, hit.Collider);
        Assert.Equal(1.2f - 0.15f, hit.Distance, 3);

        Assert.True(Phys.Raycast(new Vector3(5, 1.2f, 0), -Vector3.UnitY, out hit, 20f));
        Assert.Same(f.Tile, hit.Collider);
        // Going up, the ray leaves the ball through its top at 1.5; that exit must not count as a
        // hit.
        Assert.False(Phys.Raycast(new Vector3(2, 1.2f, 0), Vector3.UnitY, out _, 20f));
    }

    [Fact]
    public void ADeactivatedCollider_LeavesEveryQuery_AndReturnsOnReactivation()
    {
        using var f = new Fixture();
        var buffer = new Collider[20];
        var ball = f.Ball9;
        // Each check runs its query anew when called, so All() shows the state at that moment.
        bool InRay() => Phys.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var h, 20f, 512) && h.Collider == ball;
        bool InCast() => Phys.SphereCast(new Vector3(5, 10, 0), 0.15f, -Vector3.UnitY, out var h, 20f, 512) && h.Collider == ball;
        // The count is tested before buffer[0], because the buffer is reused and may still hold
        // the ball from an earlier query.
        bool InOverlap() => Phys.OverlapSphereNonAlloc(new Vector3(5, 1, 0), 0.2f, buffer, 512) == 1 && buffer[0] == ball;
        bool InOwnRay() => ball.Raycast(new Ray(new Vector3(5, 10, 0), -Vector3.UnitY), out _, 20f);
        bool[] All() => new[] { InRay(), InCast(), InOverlap(), InOwnRay() };

        Assert.Equal(new[] { true, true, true, true }, All());
        ball.SceneObject.SetActive(false);
        // Checked before any step and again after one: the collider must vanish at once and must
        // not be brought back by stepping.
        Assert.Equal(new[] { false, false, false, false }, All());
        f.Host.Step();
        Assert.Equal(new[] { false, false, false, false }, All());
        ball.SceneObject.SetActive(true);
        Assert.Equal(new[] { true, true, true, true }, All());

        // Switching off the component alone must have the same effect as deactivating its object.
        ball.Enabled = false;
        Assert.Equal(new[] { false, false, false, false }, All());
        ball.Enabled = true;
        Assert.Equal(new[] { true, true, true, true }, All());
    }

    [Fact]
    public void ARadiusChange_IsSeenByQueriesAtOnce()
    {
        using var f = new Fixture();
        var side = new Vector3(5.9f, 10, 0); // beside the layer-9 ball of radius 0.5 at x = 5
        // The ball reaches x = 5.5, so a ray at 5.9 misses it.
        Assert.False(Phys.Raycast(side, -Vector3.UnitY, out var hit, 20f, 512));
        f.Ball9.Radius = 1.2f;
        Assert.True(Phys.Raycast(side, -Vector3.UnitY, out hit, 20f, 512));
        Assert.Same(f.Ball9, hit.Collider);
        // Height of the sphere 0.9 beside its centre: 1 + √(1.44 − 0.81) ≈ 1.794.
        Assert.Equal(1f + MathF.Sqrt(1.2f * 1.2f - 0.9f * 0.9f), hit.Point.Y, 3);
    }

    [Fact]
    public void ALayerChange_IsSeenByQueriesAtOnce()
    {
        using var f = new Fixture();
        var top = new Vector3(2, 10, 0);
        Assert.False(Phys.Raycast(top, -Vector3.UnitY, out var hit, 20f, 512) && hit.Collider == f.Ball8);
        f.Ball8.SceneObject.Layer = 9;
        // Mask 512 now finds the ball with no step in between; mask 256 further down must no
        // longer do so.
        Assert.True(Phys.Raycast(top, -Vector3.UnitY, out hit, 20f, 512));
        Assert.Same(f.Ball8, hit.Collider);
        Assert.True(Phys.SphereCast(top, 0.15f, -Vector3.UnitY, out hit, 20f, 512));
        Assert.Same(f.Ball8, hit.Collider);
        Assert.False(Phys.Raycast(top, -Vector3.UnitY, out hit, 20f, 1 << 8) && hit.Collider == f.Ball8);
    }

    [Fact]
    public void IgnoredLayerPairs_PassThrough_AndALayerChangeBreaksAnExistingContact()
    {
        Rigidbody ball = null!;
        using var host = Create(_ =>
        {
            PhysicsScene.Tile(new Vector3(-5, 0, -5));
            StaticBall(new Vector3(0, 0.5f, 0), layer: 9);
            ball = Ball(new Vector3(0, 3, 0), drag: 1f);
        });
        // The starting rule: layers 8 and 9 collide, otherwise the ball could not come to rest on
        // the rock.
        Assert.False(Phys.GetIgnoreLayerCollision(8, 9));
        Assert.True(host.StepUntil(() => ball.IsSleeping, 600));
        // The rock's top is at y = 1, so the ball's centre rests near 1.5.
        Assert.InRange(ball.Transform.Position.Y, 1.45f, 1.51f); // on the rock

        Phys.IgnoreLayerCollision(9, 11);
        // Asked with the layers swapped, because a pair has no order.
        Assert.True(Phys.GetIgnoreLayerCollision(11, 9));
        // The ball is asleep on the rock here, so the layer change has to wake it as well; if it
        // slept on, the height check below would fail near 1.5.
        ball.SceneObject.Layer = 11;
        Assert.True(host.StepUntil(() => ball.IsSleeping, 600));
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.51f); // through the rock onto the tile

        // Ignoring a pair that is in contact right now lets go as well.
        ball.SceneObject.Layer = 8;
        ball.Position = new Vector3(0, 3, 0);
        Assert.True(host.StepUntil(() => ball.IsSleeping, 600));
        Assert.InRange(ball.Transform.Position.Y, 1.45f, 1.51f);
        Phys.IgnoreLayerCollision(8, 9);
        // The height is part of the condition because the ball may still be asleep on the rock at
        // 1.5 when the pair is ignored; sleep alone would end the wait too early.
        Assert.True(host.StepUntil(() => ball.Transform.Position.Y < 0.6f && ball.IsSleeping, 600));
    }

    /// <summary>
    /// Counts vectors as equal when they are at most the tolerance apart, for Assert.Equal on
    /// computed points and normals.
    /// </summary>
    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        private readonly float _tolerance;
        public Vector3Comparer(float tolerance) => _tolerance = tolerance;
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _tolerance;
        /// <summary>
        /// Two vectors within the tolerance must share a hash code, and a constant is the simple
        /// way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
