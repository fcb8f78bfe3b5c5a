/*
 * Checks the smoothed surface drawn over the ground grid and the settled rock. The first tests
 * call the builder directly on a small height field and inspect the mesh, with no host. The later
 * ones run the volcano and ground through WithSurface, let balls settle, and compare the tile
 * meshes, the balls' renderers, the sink offset and the shown height. Game rules keep using the
 * grid, so the drawn surface may differ from it, and objects are shifted to it only when drawn.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;

namespace Isleforge.Tests.Game.Terrain;

public class IslandSurfaceTests
{
    private const float TileSize = 10f;

    /// <summary>
    /// Has 21 points a side, one unit apart from −10 to 10, so world x maps to index x + 10. The
    /// tile built from it covers 0 to 10.
    /// </summary>
    private static GroundHeightField FlatField() => new(21, 21, new Vector2(-10f, -10f), 1f);

    private static Mesh BuildTile(GroundHeightField field, params IslandSurfaceBuilder.Rock[] rocks)
    {
        var mesh = new Mesh();
        IslandSurfaceBuilder.Build(field, rocks, Vector2.Zero, TileSize, mesh, new IslandSurfaceBuilder.Workspace());
        return mesh;
    }

    // A settled ball as the game leaves it: upright, spread to 1.75 times its width.
    private static IslandSurfaceBuilder.Rock Ball(Vector3 centre) =>
        new(Matrix4x4.CreateScale(1.75f, 1f, 1.75f) * Matrix4x4.CreateTranslation(centre));

    private static float HighestNear(Mesh mesh, float x, float z, float within)
    {
        // Stays at this value when no vertex lies in the square window, which makes the range
        // checks on the result fail.
        float best = float.MinValue;
        foreach (var v in mesh.VertexSpan)
            if (MathF.Abs(v.X - x) <= within && MathF.Abs(v.Z - z) <= within) best = MathF.Max(best, v.Y);
        return best;
    }

    [Fact]
    public void FlatSeaFloor_IsOneSquare_AndRockBuriedInTheGround_LeavesNoTrace()
    {
        var sea = BuildTile(FlatField());
        // Six indices are two triangles: a flat tile collapses to a single square.
        Assert.Equal(6, sea.TriangleSpan.Length);
        Assert.All(sea.VertexSpan.ToArray(), v => Assert.Equal(0f, v.Y));

        var hill = FlatField();
        // Starts well before the tile's low edge, so the hill's smoothed slope there stays outside
        // the tile. On the high side it runs past the field's last point at 10.
        for (int x = -4; x <= 14; x++)
            for (int z = -4; z <= 14; z++)
                hill.Raise(x, z, 4f);
        hill.SmoothHeights();
        var bare = BuildTile(hill);
        // Its top (2.5) lies under the ground (4): nothing of it is drawn.
        var buried = BuildTile(hill, Ball(new Vector3(5f, 2f, 5f)));
        // Vertices and indices must match exactly and in order, so a hidden rock may not even
        // refine the mesh.
        Assert.Equal(bare.VertexSpan.ToArray(), buried.VertexSpan.ToArray());
        Assert.Equal(bare.TriangleSpan.ToArray(), buried.TriangleSpan.ToArray());
    }

    [Fact]
    public void ABallOnTheSeaFloor_IsASmoothBumpAsHighAsItsTop_AndTheFlatRestStaysCoarse()
    {
        var mesh = BuildTile(FlatField(), Ball(new Vector3(5f, 0.5f, 5f)));
        // The ball is one unit high, so a centre at 0.5 puts its top at 1.
        Assert.InRange(HighestNear(mesh, 5f, 5f, 0.01f), 0.9f, 1.1f);
        // Smooth shading: normals lean away from the top on the flanks; the ground around stays at the sea floor.
        Assert.Contains(mesh.NormalSpan.ToArray(), n => n.Y < 0.9f);
        // The window ends at 2.1, while the ball, 0.875 wide on each side, begins at 4.125.
        Assert.Equal(0f, HighestNear(mesh, 1f, 1f, 1.1f));
        // One cell lies between two samples and a full grid has two triangles per cell. The lower
        // limit of 40 shows that the bump was refined, the upper one that the flat part was
        // merged.
        int cells = IslandSurfaceBuilder.SamplesPerSide(TileSize) - 1;
        int full = 2 * cells * cells;
        Assert.InRange(mesh.TriangleSpan.Length / 3, 40, full / 2);
        // Occlusion darkens the foot of the bump, not the open floor.
        var colours = mesh.ColorSpan.ToArray();
        var vertices = mesh.VertexSpan.ToArray();
        Assert.Contains(Enumerable.Range(0, vertices.Length), i => colours[i].R < 0.97f);
        // Beyond 3.5 units from the ball the colour must be exactly 1, with no tolerance, so
        // occlusion has to end there.
        Assert.All(Enumerable.Range(0, vertices.Length).Where(i => Vector2.Distance(new(vertices[i].X, vertices[i].Z), new(5f, 5f)) > 3.5f),
            i => Assert.Equal(1f, colours[i].R));
    }

    [Fact]
    public void ALoneNeedleOfGround_IsShownAsALowMound_WhileTheRawGridKeepsIt()
    {
        var field = FlatField();
        field.Raise(5f, 5f, 6f);
        field.SmoothHeights();
        // Index 15 is world position 5, as 5 + 10 = 15. Smoothing must not write back into the raw
        // heights.
        Assert.Equal(6f, field.Raw(15, 15));
        // The peak may keep at most a quarter of its height, 6 × 0.25 = 1.5. The missing height
        // spreads at least two units sideways and is gone at four.
        Assert.InRange(field.SmoothAt(5f, 5f), 0.5f, 6f * 0.25f);
        Assert.True(field.SmoothAt(6f, 5f) > 0f && field.SmoothAt(7f, 5f) > 0f);
        Assert.Equal(0f, field.SmoothAt(9f, 5f));
    }

    [Fact]
    public void FinishedRock_MovesIntoItsTilesSurface_AndARecycledBallDrawsItselfAgain()
    {
        using var host = WithSurface(out var surface);
        host.Step();
        // The tiny life and freeze times make the ball settle quickly, so the wait depends mainly
        // on its way to the surface.
        var ball = Island.SpawnBall(new Vector3(5.2f, 1.2f, 4.8f), life: 0.01f, freeze: 0.05f);
        var renderer = ball.GetComponent<MeshRenderer>()!;
        Island.StepUntil(host, () => ball._pState == MagmaBall.eState.ROCK_TO_SURFACE, 60 * 75, "the ball surfaces");
        Assert.True(renderer.Enabled, "on its way the ball draws itself");
        Island.StepUntil(host, () => ball._pState == MagmaBall.eState.COMPLETE, 60 * 75, "the ball completes");
        // The hand-over may take a few frames after completion, since the ball's renderer goes off
        // only once the surface shows it.
        Island.StepUntil(host, () => !renderer.Enabled, 10, "the surface takes the finished ball");

        // Tile (5, 5) of the 10 × 10 grid holds x and z from 0 to 10.
        var tile = surface.TileMesh(5 * 10 + 5)!;
        var top = ball._pPosition.Y + 0.5f;
        // The limits are uneven because smoothing lowers a top more than it raises it: up to 0.3
        // below is accepted, but only 0.2 above.
        Assert.InRange(HighestNear(tile, 5.2f, 4.8f, 0.6f), top - 0.3f, top + 0.2f);

        // Resetting frees the ball for reuse, and the next spawn must hand out the same object.
        // Its renderer was switched off by the surface and has to be on again, or the new magma
        // would be invisible.
        ball.OnReset();
        Island.Volcano.SpawnMagma(new Vector3(0f, 5f, 0f), Vector3.Zero, 4f, 5f, 10f);
        Assert.Same(ball, Island.Volcano._pActiveMagmas[^1]);
        Assert.True(renderer.Enabled);
    }

    [Fact]
    public void WhileTheIslandSinks_TheSurfaceGoesDownWithTheGroundEveryFrame_AndTheNextIslandStartsFlat()
    {
        using var host = WithSurface(out var surface, gameState: true);
        host.Step();
        var ball = Island.SpawnBall(new Vector3(5.2f, 1.2f, 4.8f), life: 0.01f, freeze: 0.05f);
        Island.StepUntil(host, () => ball._pState == MagmaBall.eState.COMPLETE, 60 * 75, "the ball completes");
        // Leaves time for the surface to take in the finished ball before its vertices are
        // recorded.
        host.StepFrames(3);
        var tile = surface.TileMesh(55)!;
        // A copy, because the span looks into the mesh's own memory and would change along with a
        // rebuild.
        var before = tile.VertexSpan.ToArray();
        var material = surface._surfaceMaterial!;

        GameStateController._pInstance!.SetState(GameStateController.eState.ISLAND_SINKING);
        float speed = Island.Volcano._pIslandSinkSpeed;
        for (int frame = 1; frame <= 20; frame++)
        {
            // The offset is checked after each single frame, so a surface that moved only when its
            // tiles refresh would fail in between.
            host.Step();
            // Frame by frame, not in steps at each refresh of the tiles.
            Assert.Equal(speed * frame * (float)Island.StepDt, material.GetFloat(IslandSurface.SINK_OFFSET), 3);
        }
        // Sinking moves the surface through the material's offset alone, so the vertices must be
        // untouched.
        Assert.Equal(before, tile.VertexSpan.ToArray());

        Island.StepUntil(host, () => GameStateController._pInstance._pState == GameStateController.eState.BUILDING, 60 * 75, "the sale ends");
        // One frame in the building state lets the surface clear its offset and flatten its tiles.
        host.Step();
        Assert.Equal(0f, material.GetFloat(IslandSurface.SINK_OFFSET));
        Assert.All(tile.VertexSpan.ToArray(), v => Assert.Equal(0f, v.Y));
    }

    // The drawn surface is smoothed and lies off the grid that life stands on: life is drawn on the drawn surface,
    // while its transform (which the rules read) stays on the grid.
    [Fact]
    public void TheShownHeight_IsTheDrawnMeshs_AndLifeIsDrawnOnIt_WhileItsPlaceStays()
    {
        using var host = WithSurface(out var surface);
        host.Step();
        // Each ball settles before the next is dropped close by, which gives an uneven pile rather
        // than one symmetric bump.
        foreach (var at in new[] { new Vector3(5.2f, 1.2f, 4.8f), new Vector3(5.3f, 2.2f, 4.9f), new Vector3(6.1f, 1.2f, 5.6f) })
        {
            var ball = Island.SpawnBall(at, life: 0.01f, freeze: 0.05f);
            Island.StepUntil(host, () => ball._pState == MagmaBall.eState.COMPLETE, 60 * 75, "the ball completes");
        }
        host.StepFrames(5);

        var tile = surface.TileMesh(5 * 10 + 5)!;
        // The odd step widths place the samples at varied spots inside the triangles instead of
        // only on vertices and edges.
        for (float x = 3.1f; x < 8f; x += 0.37f)
            for (float z = 3.05f; z < 8f; z += 0.41f)
            {
                Assert.True(surface.TryShownHeight(x, z, out float shown));
                Assert.Equal(MeshHeightAt(tile, x, z), shown, 4);
            }
        // Far outside the island there is no drawn surface, and the query must say so rather than
        // return a height.
        Assert.False(surface.TryShownHeight(500f, 0f, out _));

        // A plant on the grid beside the rock, where the grid and the drawn surface differ.
        var spot = new Vector2(4.4f, 5.9f);
        Assert.True(Physics.Raycast(new Vector3(spot.X, 50f, spot.Y), -Vector3.UnitY, out var hit, 100f, GlobalValues.Layers.MASK_STATIC_GEOMETRY));
        float drawn = MeshHeightAt(tile, spot.X, spot.Y);
        // Guards the test itself: if both heights agreed here, the checks below would pass even
        // without any shift.
        Assert.True(MathF.Abs(drawn - hit.Point.Y) > 0.05f, $"the grid ({hit.Point.Y}) and the drawn surface ({drawn}) differ there");
        var plant = new SceneObject("Plant");
        plant.Transform.Position = hit.Point;
        plant.AddComponent<StandsOnShownGround>();
        var part = new SceneObject("Leaves", plant.Transform);
        part.AddComponent<MeshFilter>().SharedMesh = MeshFactory.Grid(1, 1, 1f, centered: true);
        var renderer = part.AddComponent<MeshRenderer>();
        // Gives the component time to find the renderer below it and set its draw offset.
        host.StepFrames(2);

        Assert.Equal(hit.Point, plant.Transform.Position);
        // The offset is the gap between drawn surface and grid, so the grid height plus the offset
        // gives the drawn height. The transform itself must not move.
        Assert.Equal(drawn, hit.Point.Y + renderer.DrawOffset.Y, 4);
        Assert.Equal(drawn, renderer.RenderMatrix().Translation.Y, 4);
    }

    // The volcano (ten balls) and the ground with its surface built though nothing is drawn.
    private static HeadlessHost WithSurface(out IslandSurface surface, bool gameState = false)
    {
        // Filled inside the scene callback, which cannot capture the out parameter.
        IslandSurface? built = null;
        var host = Island.Create(() =>
        {
            if (gameState) new SceneObject("GameState").AddComponent<GameStateController>();
            DefaultScene.BuildVolcano(effects: false).SetMaxMagma(10);
            built = DefaultScene.BuildGround().GetComponent<IslandSurface>()!;
            // Without this the surface would not be built in a host that draws nothing.
            built._buildHeadless = true;
        });
        surface = built!;
        return host;
    }

    // The drawn height of a mesh of upward triangles above (x, z): the highest triangle under the point.
    private static float MeshHeightAt(Mesh mesh, float x, float z)
    {
        var v = mesh.VertexSpan;
        var t = mesh.TriangleSpan;
        float best = float.NegativeInfinity;
        for (int k = 0; k < t.Length; k += 3)
        {
            Vector3 a = v[t[k]], b = v[t[k + 1]], c = v[t[k + 2]];
            // Twice the triangle's signed area seen from above. It is near 0 for a vertical
            // triangle, which has no single height over a point and is skipped to avoid dividing
            // by zero.
            float det = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(det) < 1e-9f) continue;
            // Weights of the three corners at the point, adding up to 1. For corners a (0, 0), b
            // (0, 1) and c (1, 0) in x and z, the point (0.25, 0.25) gives 0.5, 0.25 and 0.25, so
            // heights 0, 1 and 2 blend to 0.75.
            float l1 = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / det;
            float l2 = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / det;
            float l3 = 1f - l1 - l2;
            // A negative weight means the point lies outside. The small margin keeps a point on a
            // shared edge from being missed by both triangles.
            if (l1 < -1e-5f || l2 < -1e-5f || l3 < -1e-5f) continue;
            best = MathF.Max(best, l1 * a.Y + l2 * b.Y + l3 * c.Y);
        }
        return best;
    }
}
