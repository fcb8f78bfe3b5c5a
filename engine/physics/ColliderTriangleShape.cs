using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Isleforge.Engine;

internal sealed class ColliderTriangleShape : TriangleShape, IColliderShape
{
    // Barycentric slack: a ray along a shared edge or through a shared vertex hits one of its triangles.
    private const float EdgeTolerance = 1e-5f;

    public ColliderTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }

    public int Layer { get; set; }

    /// <summary>Extra height added above and below the bounds while the broad phase takes them (see the mesh writer).</summary>
    internal float TreeSlack;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        if (TreeSlack == 0) return;
        box.Min.Y -= TreeSlack;
        box.Max.Y += TreeSlack;
    }

    public bool OverlapsSphere(in JVector center, float radius)
    {
        GetWorldVertices(out var a, out var b, out var c);
        var closest = new JTriangle(a, b, c).ClosestPoint(center);
        var d = center - closest;
        return JVector.Dot(d, d) <= radius * radius;
    }

    /// <summary>
    /// Front faces only, like the library's test, but with edges and corners included: the library counts a hit
    /// exactly on an edge as a miss, so a ray straight down through a terrain vertex would find no ground.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.MaxValue;
        ref readonly var t = ref Mesh.Indices[Index];
        var vertices = Mesh.Vertices;
        var a = vertices[t.IndexA];
        var e1 = vertices[t.IndexB] - a;
        var e2 = vertices[t.IndexC] - a;
        var n = e1 % e2;
        float nn = JVector.Dot(n, n);
        float denominator = JVector.Dot(direction, n);
        // Parallel to the plane, or arriving from behind.
        if (!(denominator < -1e-9f * MathF.Sqrt(nn * JVector.Dot(direction, direction)))) return false;
        float l = JVector.Dot(a - origin, n) / denominator;
        if (l < 0) return false;
        var w = origin + l * direction - a;
        float u = JVector.Dot(w % e2, n) / nn;
        float v = JVector.Dot(e1 % w, n) / nn;
        if (u < -EdgeTolerance || v < -EdgeTolerance || u + v > 1 + EdgeTolerance) return false;
        lambda = l;
        normal = n * (1f / MathF.Sqrt(nn));
        return true;
    }
}
