/*
 * Builds one flat grid mesh and holds it to a single winding: its recalculated normals must point
 * up, and a collider sharing that mesh must stop a downward ray but let an upward one through.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine;

/// <summary>The renderer's front faces, the recomputed normals and the colliders' solid side must agree.</summary>
public class WindingTests
{
    [Fact]
    public void FactoryGrid_NormalsPointUp_AndItsColliderStopsRaysFromAbove()
    {
        var mesh = MeshFactory.Grid(10, 10, 1f);
        mesh.RecalculateNormals();
        foreach (var n in mesh.NormalSpan) Assert.True(n.Y > 0.99f, $"normal {n} does not point up");

        using var host = TestHost.Create(build: _ =>
        {
            var tile = new SceneObject("tile") { Layer = 10 };
            tile.AddComponent<MeshCollider>().SharedMesh = mesh;
        });
        host.Step();
        Assert.True(Isleforge.Engine.Physics.Raycast(new Vector3(0.3f, 5, 0.4f), -Vector3.UnitY, out var hit, 10, 1 << 10));
        Assert.True(hit.Normal.Y > 0.99f);
        // Cast upwards from y = -5 over 10 units, this ray covers the same span as the one above,
        // so a miss means the underside is not solid.
        Assert.False(Isleforge.Engine.Physics.Raycast(new Vector3(0.3f, -5, 0.4f), Vector3.UnitY, out _, 10, 1 << 10));
    }
}
