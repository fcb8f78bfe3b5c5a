using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Isleforge.Engine;

internal sealed class ColliderSphereShape : SphereShape, IColliderShape
{
    public ColliderSphereShape(Collider owner, float radius) : base(radius) => Owner = owner;

    public Collider Owner { get; }

    public int Layer { get; set; }

    public bool OverlapsSphere(in JVector center, float radius)
    {
        var d = center - RigidBody.Position;
        float r = Radius + radius;
        return JVector.Dot(d, d) <= r * r;
    }
}
