/*
 * Box shape that carries its owning collider and layer, and tests for overlap with a sphere.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Isleforge.Engine;

internal sealed class ColliderBoxShape : BoxShape, IColliderShape
{
    public ColliderBoxShape(Collider owner, JVector size) : base(size) => Owner = owner;

    public Collider Owner { get; }

    public int Layer { get; set; }

    public bool OverlapsSphere(in JVector center, float radius)
    {
        // The closest point of the box to the centre, found in the box's own frame.
        var local = JVector.ConjugatedTransform(center - RigidBody.Position, RigidBody.Orientation);
        var half = Size * 0.5f;
        var closest = new JVector(
            Math.Clamp(local.X, -half.X, half.X),
            Math.Clamp(local.Y, -half.Y, half.Y),
            Math.Clamp(local.Z, -half.Z, half.Z));
        // Zero when the centre is inside the box. With half 1 and local (3, 0, 0), d is (2, 0, 0),
        // so radius 2 just touches and counts.
        var d = local - closest;
        return JVector.Dot(d, d) <= radius * radius;
    }
}
