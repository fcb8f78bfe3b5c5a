using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Isleforge.Engine;

internal sealed class ColliderTriangleShape : TriangleShape, IColliderShape
{
    public ColliderTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }

    public int Layer { get; set; }

    public bool OverlapsSphere(in JVector center, float radius)
    {
        GetWorldVertices(out var a, out var b, out var c);
        var closest = new JTriangle(a, b, c).ClosestPoint(center);
        var d = center - closest;
        return JVector.Dot(d, d) <= radius * radius;
    }
}
