/*
 * Checks how a terrain tile's collision shape follows its mesh. Editing a Mesh leaves the collider
 * as it was; assigning the mesh to SharedMesh again refreshes it, in place when the layout is
 * unchanged and no triangle has lost its area, otherwise by a new build. The tests set up tiles
 * and balls through PhysicsScene, edit vertices, reassign the mesh and read the outcome back with
 * downward rays and the collider's refresh counters. Vertex indices follow PhysicsScene.Grid:
 * vertex (i, j) is i * n + j, with i along x and j along z.
 */
using System.Numerics;
using Isleforge.Engine;
using Xunit;
using static Isleforge.Tests.Engine.Physics.PhysicsScene;
using Phys = Isleforge.Engine.Physics;

namespace Isleforge.Tests.Engine.Physics;

public class MeshColliderTests
{
    /// <summary>
    /// Casts straight down from y = 1000 over a length of 1001, so it finds surfaces down to y =
    /// -1. A miss gives NaN, which a test can tell apart from a real height of 0.
    /// </summary>
    private static float HeightAt(MeshCollider tile, float x, float z) =>
        tile.Raycast(new Ray(new Vector3(x, 1000, z), -Vector3.UnitY), out var hit, 1001f) ? hit.Point.Y : float.NaN;

    /// <summary>
    /// Changes the mesh alone. A collider using it keeps its old shape until SharedMesh is assigned
    /// again.
    /// </summary>
    private static void Raise(Mesh mesh, int vertex, float height)
    {
        var v = mesh.Vertices;
        v[vertex].Y = height;
        mesh.SetVertices(v);
    }

    [Fact]
    public void AReplacedTileShape_IsSeenByTheNextQuery_AndNotBefore()
    {
        MeshCollider tile = null!;
        var mesh = Grid();
        using var host = Create(_ => tile = Tile(new Vector3(-5, 0, -5), mesh));
        host.Step();
        Assert.Equal(0f, HeightAt(tile, 0, 0), 4);

        Raise(mesh, 5 * 11 + 5, 2f); // the vertex at world (0, 0)
        mesh.RecalculateNormals();
        host.StepFrames(3);
        Assert.Equal(0f, HeightAt(tile, 0, 0), 4);
        // 1536 is 1 << 9 plus 1 << 10, and Tile puts its object on layer 10. The world query must
        // show the old surface just as the collider's own ray does.
        Assert.True(Phys.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f, 1536));
        Assert.Equal(0f, hit.Point.Y, 4);

        // The same Mesh instance is assigned again, so the setter has to look for changed contents
        // and not stop at an equal reference.
        tile.SharedMesh = mesh;
        Assert.True(tile.LastRefreshWasInPlace);
        // An inner vertex touches six triangles: one in each of the two cells it shares along the
        // uncut diagonal, and two in each of the other two.
        Assert.Equal(6, tile.LastMovedTriangles);
        Assert.Equal(2f, HeightAt(tile, 0, 0), 4);
        // Halfway along the edge from the raised vertex (height 2) to its neighbour at x = 1
        // (height 0).
        Assert.Equal(1f, HeightAt(tile, 0.5f, 0), 4);
        Assert.True(Phys.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 20f, 1536));
        Assert.Equal(2f, hit.Point.Y, 4);
        Assert.Same(tile, hit.Collider);
        var buffer = new Collider[4];
        // The sphere spans y 1.7 to 2.1, so it touches the new peak at 2 but would miss the old
        // flat surface. No step has run since the assignment.
        Assert.Equal(1, Phys.OverlapSphereNonAlloc(new Vector3(0, 1.9f, 0), 0.2f, buffer, 1 << 10));

        // Another layout is built anew and is just as immediate.
        tile.SharedMesh = Grid(6, (i, j) => 3f);
        Assert.False(tile.LastRefreshWasInPlace);
        // Six vertices a side make 5 × 5 cells of two triangles. The tile now covers world -5 to
        // 0, so the ray at (2.5, 2.5) below finds nothing.
        Assert.Equal(50, tile.TriangleCount);
        Assert.Equal(3f, HeightAt(tile, -2.5f, -2.5f), 4);
        Assert.True(float.IsNaN(HeightAt(tile, 2.5f, 2.5f)));
    }

    [Fact]
    public void InPlaceUpdates_AgreeWithAFreshBuild_AndAllocateNothing()
    {
        MeshCollider edited = null!, fresh = null!;
        var mesh = Grid();
        var rand = new Random(7);
        using var host = Create(_ =>
        {
            edited = Tile(new Vector3(0, 0, 0), mesh);
            // Starts with a 3 × 3 grid so that the later switch to the 11 × 11 mesh is a change of
            // layout and forces a full build to compare against.
            fresh = Tile(new Vector3(0, 0, 20), Grid(3));
        });
        for (int round = 0; round < 5; round++)
        {
            var v = mesh.Vertices;
            // Vertices may be drawn more than once, and each draw adds to the height, so the five
            // in-place refreshes build on one another and an error left by one would carry into
            // the next.
            for (int k = 0; k < 12; k++) v[rand.Next(v.Length)].Y += (float)rand.NextDouble() * 3f;
            mesh.SetVertices(v);
            edited.SharedMesh = mesh;
            Assert.True(edited.LastRefreshWasInPlace);
        }
        fresh.SharedMesh = mesh.Clone();
        Assert.False(fresh.LastRefreshWasInPlace);
        for (int k = 0; k < 300; k++)
        {
            float x = (float)rand.NextDouble() * 10f, z = (float)rand.NextDouble() * 10f;
            Assert.True(Phys.Raycast(new Vector3(x, 50, z), -Vector3.UnitY, out var a, 100f));
            // The same spot on the reference tile, which stands 20 further along z.
            Assert.True(Phys.Raycast(new Vector3(x, 50, z + 20), -Vector3.UnitY, out var b, 100f));
            Assert.Same(edited, a.Collider);
            Assert.Equal(b.Point.Y, a.Point.Y, 3);
            Assert.True(Vector3.Distance(a.Normal, b.Normal) < 1e-4f);
        }

        // Same layout, new heights everywhere: no garbage once warm.
        var heights = mesh.Vertices;
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < heights.Length; i++) heights[i].Y += 0.01f;
            mesh.SetVertices(heights);
            // The counter covers this thread alone. It is read after SetVertices, so what the mesh
            // itself allocates is left out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            edited.SharedMesh = mesh;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Every vertex moved, so all 10 × 10 × 2 triangles count. The first two rounds may
            // still allocate while buffers warm up.
            Assert.Equal(200, edited.LastMovedTriangles);
            if (round >= 2) Assert.Equal(0, allocated);
        }
    }

    [Fact]
    public void RefreshingATileUnderMovingBalls_AllocatesNothing_OnceAnyTileHadAsMany()
    {
        var tiles = new MeshCollider[2];
        var meshes = new[] { Grid(), Grid() };
        using var host = Create(_ =>
        {
            for (int t = 0; t < 2; t++)
            {
                tiles[t] = Tile(new Vector3(20 * t, 0, 0), meshes[t]);
                // Nine balls in a 3 × 3 pattern on each tile. Equal numbers matter, because the
                // second tile's refresh may need no more room than the first one's did.
                for (int i = 0; i < 9; i++) Ball(new Vector3(20 * t + 1.5f + i % 3 * 3f, 0.6f, 1.5f + i / 3 * 3f));
            }
        });
        host.StepFrames(40);
        // The first tile's refresh warms what lifting a ball takes; the second's is the first of its own.
        for (int t = 0; t < 2; t++)
        {
            var heights = meshes[t].Vertices;
            for (int i = 0; i < heights.Length; i++) heights[i].Y += 0.01f;
            meshes[t].SetVertices(heights);
            long before = GC.GetAllocatedBytesForCurrentThread();
            tiles[t].SharedMesh = meshes[t];
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(tiles[t].LastRefreshWasInPlace);
            if (t == 1) Assert.Equal(0, allocated);
        }
    }

    [Fact]
    public void ACollapsedTriangle_FallsBackToAFreshBuildWithoutIt()
    {
        MeshCollider tile = null!;
        var mesh = Grid(3);
        using var host = Create(_ => tile = Tile(Vector3.Zero, mesh));
        Assert.Equal(8, tile.TriangleCount);
        var v = mesh.Vertices;
        // Vertex 4 is (1, 1) and vertex 3 is (1, 0). Triangles (3, 1, 4) and (3, 4, 6) use both,
        // so 8 triangles become 6.
        v[4] = v[3]; // the centre onto its neighbour: two triangles lose their area
        mesh.SetVertices(v);
        tile.SharedMesh = mesh;
        Assert.False(tile.LastRefreshWasInPlace);
        Assert.Equal(6, tile.TriangleCount);
        Assert.Equal(0f, HeightAt(tile, 1.5f, 1.5f), 4);
    }

    [Fact]
    public void TheTilesTransform_PlacesScalesAndTurnsTheShape()
    {
        MeshCollider tile = null!;
        using var host = Create(_ =>
        {
            tile = Tile(new Vector3(100, 2, 0), Grid(11, (i, j) => i * 0.1f));
            tile.Transform.LocalScale = new Vector3(2, 3, 2);
            tile.Transform.Rotation = Rotation.Euler(new Vector3(0, 90, 0));
        });
        host.Step();
        // Local (i, j) lands at world (100 + 2j, 2 + 0.3i, −2i) after the turn about y.
        Assert.Equal(2f + 0.3f * 4f, HeightAt(tile, 100f + 2f * 3.3f, -2f * 4f), 3);
        // The mesh is not assigned again here: the moved transform is picked up by the step, and
        // the height becomes 6.2.
        tile.Transform.Position = new Vector3(100, 5, 0);
        host.Step();
        Assert.Equal(5f + 0.3f * 4f, HeightAt(tile, 100f + 2f * 3.3f, -2f * 4f), 3);
    }

    [Fact]
    public void GroundRisingPastARestingBallsCentre_LiftsTheBallOntoTheNewSurface()
    {
        MeshCollider tile = null!;
        Rigidbody ball = null!;
        var mesh = Grid();
        using var host = Create(_ =>
        {
            tile = Tile(new Vector3(-5, 0, -5), mesh);
            ball = Ball(new Vector3(0.2f, 0.5f, 0.1f), drag: 1f);
        });
        Assert.True(host.StepUntil(() => ball.IsSleeping, 400));

        var v = mesh.Vertices;
        for (int i = 3; i <= 7; i++)
            for (int j = 3; j <= 7; j++) v[i * 11 + j].Y = 1.2f; // a plateau around the ball, above its centre
        mesh.SetVertices(v);
        tile.SharedMesh = mesh;
        // The assignment itself must wake the ball, since no step has run yet. A ball left asleep
        // would stay buried in the plateau.
        Assert.False(ball.IsSleeping);
        host.StepFrames(150);
        // The plateau at 1.2 plus the ball's radius of 0.5 gives 1.7, with 0.05 allowed either
        // way.
        Assert.InRange(ball.Transform.Position.Y, 1.65f, 1.75f);
    }
}
