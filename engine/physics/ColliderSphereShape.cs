using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Isleforge.Engine;

/// <summary>
/// A sphere collider's shape. A static sphere that creeps (a settling ball sinking and spreading a few millimetres
/// a step) gets a broad-phase box grown by <see cref="Margin"/> around the place where it started, its anchor: while
/// the sphere stays inside that box the body is moved without touching the library's tree, which is what makes a
/// move expensive. The body itself is always exactly where the sphere is, for contacts and queries alike.
/// </summary>
internal sealed class ColliderSphereShape : SphereShape, IColliderShape
{
    private JVector _anchor;
    private float _anchorRadius;

    public ColliderSphereShape(Collider owner, float radius) : base(radius) => Owner = owner;

    public Collider Owner { get; }

    public int Layer { get; set; }

    /// <summary>How much larger than the sphere its tree box was made at the last anchoring (0: a tight box).</summary>
    public float Margin { get; private set; }

    /// <summary>Whether a sphere at <paramref name="centre"/> with <paramref name="radius"/> lies inside the tree box.</summary>
    public bool FitsAnchoredBox(in JVector centre, float radius)
    {
        if (Margin == 0f) return false;
        var d = centre - _anchor;
        float room = _anchorRadius + Margin - radius;
        return MathF.Abs(d.X) <= room && MathF.Abs(d.Y) <= room && MathF.Abs(d.Z) <= room;
    }

    /// <summary>
    /// From the next tree update on, the box is grown by <paramref name="margin"/> around <paramref name="centre"/>
    /// and the current radius (0: the sphere's own box wherever the body is).
    /// </summary>
    public void Anchor(in JVector centre, float margin)
    {
        _anchor = centre;
        _anchorRadius = Radius;
        Margin = margin;
    }

    public bool OverlapsSphere(in JVector center, float radius)
    {
        var d = center - RigidBody.Position;
        float r = Radius + radius;
        return JVector.Dot(d, d) <= r * r;
    }

    // A grown box stays put around its anchor until the next anchoring, whatever asks for it meanwhile, so that
    // the shape's box and its place in the tree always agree.
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (Margin > 0f)
        {
            float grown = _anchorRadius + Margin;
            box.Min = _anchor - new JVector(grown);
            box.Max = _anchor + new JVector(grown);
            return;
        }
        box.Min = position - new JVector(Radius);
        box.Max = position + new JVector(Radius);
    }
}
