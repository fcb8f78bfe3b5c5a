using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Isleforge.Engine;

/// <summary>
/// Moves the vertices of an existing physics triangle mesh without building a new one. The physics library
/// exposes a mesh's vertices and triangles only as read-only views and has no public way to edit them, while a
/// rebuild of a terrain tile costs about a millisecond and tens of kilobytes of garbage. The mesh arrays are
/// therefore written in place here, and only here: if an update of the library changes how a mesh stores its
/// data, this class and its test are the one place to change.
/// </summary>
internal static class TriangleMeshWriter
{
    // Vertical room given to a moved triangle's broad-phase leaf, so that the next small moves need no re-insertion.
    private const float TreeSlack = 0.5f;

    // Triangles whose doubled area is below this are what the library calls degenerate.
    private const float DegenerateCrossSq = 1e-12f;

    /// <summary>
    /// Whether <paramref name="mesh"/> kept the caller's layout: vertex i is source vertex i and triangle k is
    /// source triangle k with the same corners. Only such a mesh can be overwritten in place.
    /// </summary>
    public static bool HasSourceLayout(TriangleMesh mesh, ReadOnlySpan<JVector> vertices, ReadOnlySpan<int> corners)
    {
        var mv = mesh.Vertices;
        var mt = mesh.Indices;
        if (mv.Length != vertices.Length || mt.Length * 3 != corners.Length) return false;
        for (int i = 0; i < mv.Length; i++)
            if (!mv[i].Equals(vertices[i])) return false;
        for (int k = 0; k < mt.Length; k++)
        {
            ref readonly var t = ref mt[k];
            if (t.IndexA != corners[3 * k] || t.IndexB != corners[3 * k + 1] || t.IndexC != corners[3 * k + 2]) return false;
        }
        return true;
    }

    /// <summary>
    /// Writes <paramref name="source"/> × <paramref name="scale"/> into a mesh of the source layout, recomputes the
    /// normals of the triangles that moved and refreshes those triangles' bounds in the broad phase. Allocates
    /// nothing. Returns false, changing nothing, when the vertex count differs or a moved triangle would become
    /// degenerate (the caller then builds a new mesh). <paramref name="shapes"/>[k] is the shape of triangle k;
    /// <paramref name="tree"/> is null while the shapes are not in a world.
    /// </summary>
    public static bool TryOverwrite(TriangleMesh mesh, ReadOnlySpan<Vector3> source, Vector3 scale, Span<bool> vertexMoved,
        ReadOnlySpan<ColliderTriangleShape> shapes, DynamicTree? tree, out int movedTriangles)
    {
        movedTriangles = 0;
        var current = mesh.Vertices;
        var triangles = mesh.Indices;
        if (source.Length != current.Length || vertexMoved.Length < current.Length || shapes.Length != triangles.Length) return false;

        bool any = false;
        for (int i = 0; i < current.Length; i++)
        {
            bool moved = !(source[i] * scale).ToJ().Equals(current[i]);
            vertexMoved[i] = moved;
            any |= moved;
        }
        if (!any) return true;

        // First make sure every moved triangle stays a triangle, so that a refusal leaves the mesh untouched.
        for (int k = 0; k < triangles.Length; k++)
        {
            ref readonly var t = ref triangles[k];
            if (!vertexMoved[t.IndexA] && !vertexMoved[t.IndexB] && !vertexMoved[t.IndexC]) continue;
            var a = (source[t.IndexA] * scale).ToJ();
            var n = (source[t.IndexB] * scale).ToJ() - a;
            n = n % ((source[t.IndexC] * scale).ToJ() - a);
            if (JVector.Dot(n, n) < DegenerateCrossSq) return false;
        }

        var vertices = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(current), current.Length);
        var writable = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(triangles), triangles.Length);
        for (int i = 0; i < vertices.Length; i++)
            if (vertexMoved[i]) vertices[i] = (source[i] * scale).ToJ();

        for (int k = 0; k < writable.Length; k++)
        {
            ref var t = ref writable[k];
            if (!vertexMoved[t.IndexA] && !vertexMoved[t.IndexB] && !vertexMoved[t.IndexC]) continue;
            // The same normal the library computes when it builds a mesh: (B − A) × (C − A), normalised.
            var n = (vertices[t.IndexB] - vertices[t.IndexA]) % (vertices[t.IndexC] - vertices[t.IndexA]);
            t.Normal = JVector.Normalize(n);
            movedTriangles++;
            var shape = shapes[k];
            shape.UpdateWorldBoundingBox(0);
            // Re-inserting a leaf is the expensive part. A triangle that stays inside its leaf's box keeps the
            // leaf; one that leaves it goes back in with room to rise and sink, as the tree itself gives moving
            // bodies room. The shape's own bounds stay exact for the pair tests.
            if (tree != null && !tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox))
            {
                shape.TreeSlack = TreeSlack;
                shape.UpdateWorldBoundingBox(0);
                tree.Update(shape);
                shape.TreeSlack = 0;
                shape.UpdateWorldBoundingBox(0);
            }
        }
        return true;
    }
}
