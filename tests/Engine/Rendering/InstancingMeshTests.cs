/*
 * Pins down which mesh a renderer reports as current when its object holds a private copy of a
 * shared mesh. Two clones of one template recolour their copies and set an instance colour, which
 * must still lead back to the shared mesh. Then one clone changes shape and the other drops its
 * instance colour, and each must get its own copy back.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine.Rendering;

public class InstancingMeshTests
{
    [Fact]
    public void OwnMeshCopies_EditedOnlyInColour_StillDrawTheSharedMesh_WhenAnInstanceColourIsSet()
    {
        var shared = MeshFactory.Sphere(0.5f);
        SceneObject? template = null;
        using var host = TestHost.Create(build: _ =>
        {
            template = new SceneObject("ball");
            template.AddComponent<MeshFilter>().SharedMesh = shared;
            template.AddComponent<MeshRenderer>();
        });
        var a = SceneObject.Instantiate(template!);
        var b = SceneObject.Instantiate(template!);
        foreach (var o in new[] { a, b })
        {
            var mesh = o.GetComponent<MeshFilter>()!.Mesh!;
            // Reading Mesh above gave the clone its own copy, so this write leaves the shared mesh
            // untouched. Every vertex gets the same colour that is then set as the instance
            // colour.
            mesh.SetColors(Enumerable.Repeat(new Color(1, -0.5f, 0.2f, 0.9f), mesh.VertexCount).ToArray());
            o.GetComponent<MeshRenderer>()!.InstanceColor = new Color(1, -0.5f, 0.2f, 0.9f);
        }
        Assert.Same(shared, a.GetComponent<MeshRenderer>()!.CurrentMesh);
        Assert.Same(shared, b.GetComponent<MeshRenderer>()!.CurrentMesh);

        // A change of shape makes the copy its own again.
        var own = b.GetComponent<MeshFilter>()!.Mesh!;
        var v = own.Vertices;
        v[0] += Vector3.UnitY;
        own.Vertices = v;
        Assert.Same(own, b.GetComponent<MeshRenderer>()!.CurrentMesh);

        // Without an instance colour the copy's own colours are drawn.
        a.GetComponent<MeshRenderer>()!.InstanceColor = null;
        Assert.Same(a.GetComponent<MeshFilter>()!.Mesh, a.GetComponent<MeshRenderer>()!.CurrentMesh);
    }
}
