/*
 * Checks the ground's grid of height tiles: its layout, how a raise reaches the tiles, and when
 * height and normal queries see it. UpdateHeight writes to the vertex data at once and marks the
 * touched tiles dirty, while GetHeight and GetNormal answer from what each tile last refreshed, so
 * tests step the host between raising and querying. OnReset flattens vertices and queries without
 * waiting for a refresh. Neighbouring tiles keep separate copies of the points on their shared
 * edges, and the two helpers count those copies.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;

namespace Isleforge.Tests.Game.Terrain;

public class GroundMeshTests
{
    private static HeadlessHost GroundOnly() => Island.Create(() => DefaultScene.BuildGround());

    // Heights of the grid point at a world (x, z) in every tile that has it, keyed by the tile's centre.
    private static Dictionary<(float, float), float> CopiesOf(float x, float z)
    {
        var result = new Dictionary<(float, float), float>();
        foreach (var tile in Island.Ground._pGroundMeshes)
        {
            // A tile that does not reach (x, z) still yields some grid point, so the exact
            // comparison of positions below rejects it. This works because grid points lie on
            // whole units, which floats hold exactly.
            var (i, j) = tile.PositionToGridCoord(new Vector3(x, 0f, z));
            var point = tile._pVertexGrid[i, j];
            if (point._worldPosition.X != x || point._worldPosition.Z != z) continue;
            // Height is stored both in the grid and in the vertex array, and the two must agree.
            Assert.Equal(point._worldPosition.Y, tile._pVertexPositions[point._arrayIndex].Y);
            result[(tile._pPosition.X, tile._pPosition.Z)] = point._worldPosition.Y;
        }
        return result;
    }

    /// <summary>
    /// Counts copies rather than places: raising the origin gives 4, because four tiles meet there.
    /// </summary>
    private static int RaisedVertexCount() =>
        Island.Ground._pGroundMeshes.Sum(t => t._pVertexPositions.ToArray().Count(v => v.Y != 0f));

    [Fact]
    public void Grid_Is10By10TilesCentredOnTheOrigin_WithGridPointsOnWholeUnits()
    {
        using var host = GroundOnly();
        var tiles = Island.Ground._pGroundMeshes;
        Assert.Equal(100, tiles.Count);
        // The index advances along z first, so the tile at column i and row j is number i × 10 +
        // j. Tile 55 is therefore centred on (5, 5) and covers 0 to 10 on both axes.
        Assert.Equal(new Vector3(-45, 0, -45), tiles[0]._pPosition);
        Assert.Equal(new Vector3(-45, 0, -35), tiles[1]._pPosition);
        Assert.Equal(new Vector3(45, 0, 45), tiles[99]._pPosition);
        Assert.All(tiles, t => Assert.Equal(GlobalValues.Layers.STATIC_TERRAIN_MESH, t.SceneObject.Layer));
        // The bounds reach half a unit past the tile's edges, so a raise just outside still lifts
        // the points on its border.
        Assert.Equal(new Vector2(-0.5f, -0.5f), tiles[55]._pLowerBoundsPlusRadius);
        Assert.Equal(new Vector2(10.5f, 10.5f), tiles[55]._pUpperBoundsPlusRadius);
        Assert.Equal(4, CopiesOf(0f, 0f).Count);
    }

    public static TheoryData<Vector3, float, float, (float, float)[]> RaiseCases => new()
    {
        // Where the four tiles meet, each raises its own copy of the point at the origin.
        { new Vector3(0.2f, 3f, 0.1f), 0f, 0f, new[] { (-5f, -5f), (-5f, 5f), (5f, -5f), (5f, 5f) } },
        // 0.4 from (1, 0): raised in the two tiles at x = 5; the tiles at x = −5 are 5.6 away.
        { new Vector3(0.6f, 3f, 0f), 1f, 0f, new[] { (5f, -5f), (5f, 5f) } },
        // On the shared edge at x = 10 both neighbours raise their copy.
        { new Vector3(10.2f, 3f, 5f), 10f, 5f, new[] { (5f, 5f), (15f, 5f) } },
    };

    [Theory]
    [MemberData(nameof(RaiseCases))]
    public void Raise_LiftsTheNearestPointToOneBelowTheCentre_InEveryTileThatHoldsIt(Vector3 at, float x, float z, (float, float)[] tiles)
    {
        using var host = GroundOnly();
        Island.Ground.UpdateHeight(at);

        var copies = CopiesOf(x, z);
        Assert.Equal(tiles.OrderBy(t => t), copies.Where(c => c.Value != 0f).Select(c => c.Key).OrderBy(t => t));
        Assert.All(copies.Where(c => c.Value != 0f), c => Assert.Equal(2f, c.Value));
        // The total over the whole ground proves that no point other than the expected one was
        // lifted.
        Assert.Equal(tiles.Length, RaisedVertexCount());
        // Only tiles whose copy was raised may be dirty.
        Assert.All(Island.Ground._pGroundMeshes, t => Assert.Equal(tiles.Contains((t._pPosition.X, t._pPosition.Z)), t._pIsDirty));
    }

    [Fact]
    public void Raise_NeverLowers_AndLeavesPointsMoreThanHalfAUnitAway()
    {
        using var host = GroundOnly();
        var ground = Island.Ground;
        ground.UpdateHeight(new Vector3(0.2f, 3f, 0.1f));
        // Would set the point to 2.5 − 1 = 1.5, below the 2 it already has, so it is kept.
        ground.UpdateHeight(new Vector3(0.2f, 2.5f, 0.1f));
        Assert.All(CopiesOf(0f, 0f).Values, h => Assert.Equal(2f, h));

        // Lifts (1, 0), which is 0.4 away, in the two tiles that hold it. The origin is 0.6 away
        // and stays at 2.
        ground.UpdateHeight(new Vector3(0.6f, 5f, 0f));
        Assert.All(CopiesOf(0f, 0f).Values, h => Assert.Equal(2f, h));
        // Far outside the grid nothing changes.
        ground.UpdateHeight(new Vector3(80f, 5f, 0f));
        // Four copies of the origin and two of (1, 0). The raise at x = 80 adds none, as the grid
        // ends at 50.
        Assert.Equal(4 + 2, RaisedVertexCount());
    }

    [Fact]
    public void HeightQuery_ShowsARaiseOnlyFromTheTilesNextRefresh_WhichTellsTheVolcano()
    {
        using var host = Island.VolcanoAndGround();
        var ground = Island.Ground;
        var at = new Vector3(3f, 0f, 3f);
        var tile = ground._pGroundMeshes[55];
        Assert.Equal(0f, ground.GetHeight(at));

        ground.UpdateHeight(new Vector3(3f, 4f, 3f));
        Assert.True(tile._pIsDirty);
        int frames = 0;
        // As long as the tile is dirty, queries must keep the old height. The frame limit turns a
        // tile that never refreshes into a failure instead of an endless loop.
        while (tile._pIsDirty)
        {
            Assert.Equal(0f, ground.GetHeight(at));
            host.Step();
            Assert.True(++frames <= 80, "the tile never refreshed");
        }
        Assert.Equal(3f, ground.GetHeight(at), 4);
        // Half way to the next grid point on a slope from 3 down to 0.
        Assert.Equal(1.5f, ground.GetHeight(new Vector3(3.5f, 0f, 3f)), 4);
        // Outside every tile.
        Assert.Equal(0f, ground.GetHeight(new Vector3(70f, 0f, 0f)));
    }

    [Fact]
    public void Normal_LeansAwayFromTheRisingSide_AndIsUpOffTheGrid()
    {
        using var host = GroundOnly();
        var ground = Island.Ground;
        // A ramp rising one unit per unit of x between x = 1 and x = 8.
        for (int x = 1; x <= 8; x++)
            for (int z = 1; z <= 8; z++)
                ground.UpdateHeight(new Vector3(x, x + 1f, z));
        // The reset comes before any refresh, so the first ramp must leave no trace in the
        // normals. The ramp is then built again for the real check.
        ground.OnReset();
        Assert.Equal(Vector3.UnitY, ground.GetNormal(new Vector3(4f, 0f, 4f)));
        for (int x = 1; x <= 8; x++)
            for (int z = 1; z <= 8; z++)
                ground.UpdateHeight(new Vector3(x, x + 1f, z));
        // Enough frames for the ramp's tile to refresh, the same limit as in the height query
        // test.
        host.StepFrames(80);

        var n = ground.GetNormal(new Vector3(4f, 0f, 4f));
        // A slope of 1 along x has the normal (−1, 1, 0) divided by √2, about (−0.707, 0.707, 0).
        Assert.Equal(-MathF.Sqrt(0.5f), n.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), n.Y, 4);
        Assert.Equal(0f, n.Z, 4);
        Assert.Equal(Vector3.UnitY, ground.GetNormal(new Vector3(60f, 0f, 0f)));
    }

    [Fact]
    public void Reset_FlattensEveryTileAtOnce()
    {
        using var host = GroundOnly();
        var ground = Island.Ground;
        ground.UpdateHeight(new Vector3(0.2f, 3f, 0.1f));
        ground.UpdateHeight(new Vector3(3f, 6f, -2f));
        host.StepFrames(80);
        Assert.Equal(5f, ground.GetHeight(new Vector3(3f, 0f, -2f)), 4);

        ground.OnReset();
        // Read without stepping, so the reset has to clear the queried heights as well as the
        // vertices.
        Assert.Equal(0f, ground.GetHeight(new Vector3(3f, 0f, -2f)));
        Assert.Equal(0f, ground.GetHeight(new Vector3(0f, 0f, 0f)));
        Assert.Equal(0, RaisedVertexCount());
        Assert.All(CopiesOf(0f, 0f).Values, h => Assert.Equal(0f, h));
    }
}
