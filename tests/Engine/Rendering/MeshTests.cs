/*
 * Checks mesh data: the shapes MeshFactory builds, the normals and bounds worked out from them,
 * and who owns the arrays. The shape tests compare triangle winding and normals with a point known
 * to lie inside the solid. The others rewrite a mesh at different sizes, or share it between
 * objects, and make sure that no stale elements remain and that clones keep their own data.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine.Rendering;

public class MeshTests
{
    public static TheoryData<string> ClosedMeshes => new() { "sphere", "box", "cone", "cylinder" };

    /// <summary>
    /// The point has to lie strictly inside, because a point in the plane of a face gives a dot
    /// product of 0 and fails the outward test. The cone's point is therefore raised along its
    /// axis.
    /// </summary>
    private static (Mesh mesh, Vector3 inside) Make(string kind) => kind switch
    {
        "sphere" => (MeshFactory.Sphere(0.5f, 8, 4), Vector3.Zero),
        "box" => (MeshFactory.Box(new Vector3(2, 1, 3)), Vector3.Zero),
        "cone" => (MeshFactory.Cone(0.5f, 1f, 12), new Vector3(0, 0.25f, 0)),
        _ => (MeshFactory.Cylinder(0.5f, 2f, 12), Vector3.Zero),
    };

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void FactoryMeshes_WindClockwiseFromOutside_AndRecalculatedNormalsPointOutward(string kind)
    {
        var (mesh, inside) = Make(kind);
        var v = mesh.VertexSpan;
        var t = mesh.TriangleSpan;
        int faces = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // A triangle without area has no direction to test. The face count below keeps the
            // test from passing when everything was skipped.
            if (n.LengthSquared() < 1e-12f) continue;
            faces++;
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - inside) > 0, $"{kind}: triangle {i / 3} faces inwards");
        }
        Assert.True(faces > 0);

        // Taken before RecalculateNormals replaces them, so the two sets can be compared.
        var factoryNormals = mesh.Normals;
        mesh.RecalculateNormals();
        var n2 = mesh.NormalSpan;
        var used = new HashSet<int>(mesh.Triangles);
        for (int i = 0; i < n2.Length; i++)
        {
            if (!used.Contains(i)) continue; // the seam's spare pole vertex
            Assert.True(Vector3.Dot(n2[i], v[i] - inside) > 0, $"{kind}: normal {i} points inwards");
            // For unit vectors a dot product of 0.5 is an angle of 60 degrees, which leaves room
            // for flat and smooth shading to differ.
            Assert.True(Vector3.Dot(n2[i], factoryNormals[i]) > 0.5f, $"{kind}: normal {i} disagrees with the factory's");
        }
    }

    [Fact]
    public void RebuiltSmallerThenLarger_ShowsExactlyTheLastShape_AndACloneKeepsItsOwn()
    {
        var mesh = new Mesh();
        Vector3[] Points(int n) => Enumerable.Range(0, n).Select(i => new Vector3(i, 0, 0)).ToArray();
        mesh.SetGeometry(Points(6), Points(6), default, new Color[6], new[] { 0, 1, 2, 3, 4, 5 });
        var clone = mesh.Clone();
        // Half as many vertices, and no normals or colours: the earlier six of each must not show
        // through.
        mesh.SetGeometry(Points(3), default, default, default, new[] { 2, 1, 0 });
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(Points(3), mesh.Vertices);
        Assert.Equal(0, mesh.NormalSpan.Length);
        Assert.Equal(0, mesh.ColorSpan.Length);
        Assert.Equal(new[] { 2, 1, 0 }, mesh.Triangles);
        // Grows the vertices from 3 to 5 on their own. The bounds must follow, so their maximum is
        // the last point, x = 4.
        mesh.SetVertices(Points(5));
        Assert.Equal(Points(5), mesh.Vertices);
        Assert.Equal(new Vector3(4, 0, 0), mesh.Bounds.Max);
        Assert.Equal(6, clone.VertexCount);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, clone.Triangles);
    }

    [Fact]
    public void Sphere_OfEightByFour_IsTheCheapBall()
    {
        var ball = MeshFactory.Sphere(0.5f, 8, 4);
        // Eight slices with one triangle in each of the two polar bands and two in each of the two
        // middle bands: 8 × (1 + 2 + 2 + 1) = 48.
        Assert.Equal(48, ball.TriangleSpan.Length / 3);
        Assert.Equal(new Vector3(0.5f), ball.Bounds.Extents, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void Grid_HasOneVertexPerPoint_AndRaisingAVertexTiltsTheNormalsAroundIt()
    {
        var grid = MeshFactory.Grid(10, 10, 1f);
        Assert.Equal(121, grid.VertexCount);
        // Here x runs fastest: index z * 11 + x. PhysicsScene.Grid orders its vertices the other
        // way round.
        Assert.Equal(new Vector3(3, 0, 2), grid.VertexSpan[2 * 11 + 3]);
        grid.RecalculateNormals();
        foreach (var n in grid.NormalSpan) Assert.Equal(Vector3.UnitY, n, new Vector3Comparer(1e-6f));

        var verts = grid.Vertices;
        int centre = 5 * 11 + 5;
        verts[centre].Y = 2f;
        int version = grid.Version;
        grid.SetVertices(verts);
        grid.RecalculateNormals();
        Assert.True(grid.Version > version);
        var normals = grid.NormalSpan;
        // The slopes around a peak face away from it, and up.
        Assert.True(normals[centre + 1].X > 0.1f && normals[centre + 1].Y > 0);
        Assert.True(normals[centre - 1].X < -0.1f);
        Assert.True(normals[centre + 11].Z > 0.1f);
        Assert.True(normals[centre - 11].Z < -0.1f);
        Assert.Equal(2f, grid.Bounds.Max.Y, 5);
    }

    [Fact]
    public void SignedVertexColours_SurviveWritesCopiesAndTheObjectsOwnMesh()
    {
        var mesh = MeshFactory.Sphere(0.5f, 8, 4);
        var colors = new Color[mesh.VertexCount];
        // Negative and fractional channels would be lost if colours were clamped or stored as
        // unsigned bytes.
        Array.Fill(colors, new Color(0.75f, -1f, 0.25f, -0.5f));
        mesh.Colors = colors;
        colors[0] = Color.White; // the mesh keeps its own copy
        Assert.All(mesh.Colors, c => Assert.Equal(new Color(0.75f, -1f, 0.25f, -0.5f), c));

        mesh.SetColors(colors);
        Assert.Equal(Color.White, mesh.ColorSpan[0]);
        Assert.Equal(-1f, mesh.ColorSpan[1].G);

        using var host = TestHost.Create(build: _ =>
        {
            var template = new SceneObject("ball");
            template.AddComponent<MeshFilter>().SharedMesh = mesh;
        });
        var original = host.Runtime.Find("ball")!;
        var clone = SceneObject.Instantiate(original);
        var filter = clone.GetComponent<MeshFilter>()!;
        // Instantiating shares the mesh. Reading filter.Mesh makes the private copy, so this check
        // has to come before it; later reads return that same copy.
        Assert.Same(mesh, filter.SharedMesh);
        var own = filter.Mesh!;
        Assert.NotSame(mesh, own);
        Assert.Same(own, filter.Mesh);
        own.SetColors(Enumerable.Repeat(new Color(0.1f, -0.9f, -0.8f, -0.7f), own.VertexCount).ToArray());
        Assert.Equal(-0.9f, own.ColorSpan[5].G);
        Assert.Equal(-1f, mesh.ColorSpan[5].G);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must have equal hashes; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
