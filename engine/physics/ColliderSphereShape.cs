using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Isleforge.Engine;

/// <summary>
/// A sphere collider's shape. A static sphere that creeps (a settling ball moving and spreading a little every step)
/// may lag its transform by up to <see cref="PhysicsWorld.CreepTolerance"/>: the body then stays where it is, and
/// the shape remembers where the sphere truly is. Queries always answer for the true sphere (rays, sweeps and
/// overlaps below), and the broad-phase box is grown by the tolerance so that it holds the true sphere too; only
/// the simulation's contacts see the lagging body.
/// </summary>
internal sealed class ColliderSphereShape : SphereShape, IColliderShape
{
    private JVector _trueCentre;
    private float _trueRadius;

    public ColliderSphereShape(Collider owner, float radius) : base(radius) => Owner = owner;

    public Collider Owner { get; }

    public int Layer { get; set; }

    /// <summary>True while the body lags the sphere's true place or size.</summary>
    public bool Lags { get; private set; }

    /// <summary>Where the sphere truly is: the body's place, or the place it lags behind.</summary>
    public JVector TrueCentre => Lags ? _trueCentre : RigidBody.Position;

    public float TrueRadius => Lags ? _trueRadius : Radius;

    /// <summary>The sphere is truly at <paramref name="centre"/> with <paramref name="radius"/>, while the body stays behind.</summary>
    public void SetLag(in JVector centre, float radius)
    {
        _trueCentre = centre;
        _trueRadius = radius;
        Lags = true;
    }

    public void ClearLag() => Lags = false;

    public bool OverlapsSphere(in JVector center, float radius)
    {
        var d = center - TrueCentre;
        float r = TrueRadius + radius;
        return JVector.Dot(d, d) <= r * r;
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        float r = Radius + PhysicsWorld.CreepTolerance;
        box.Min = position - new JVector(r);
        box.Max = position + new JVector(r);
    }

    // Rays come in the body's frame; a lagging sphere answers for its true place, like the library's own test:
    // a ray starting inside reports distance 0 without a normal.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (!Lags) return base.LocalRayCast(origin, direction, out normal, out lambda);
        var o = origin - LocalTrueCentre();
        float r = _trueRadius;
        normal = JVector.Zero;
        lambda = 0f;
        float c = JVector.Dot(o, o) - r * r;
        if (c <= 0f) return true;
        float a = JVector.Dot(direction, direction);
        float b = JVector.Dot(direction, o);
        float disc = b * b - a * c;
        if (b >= 0f || disc < 0f || a <= 0f) return false;
        lambda = (-b - MathF.Sqrt(disc)) / a;
        normal = JVector.Normalize(o + lambda * direction);
        return true;
    }

    // Sweeps (sphere casts) read the support map; during a query a lagging sphere offers its true shape. The
    // simulation keeps the body's own sphere.
    public override void SupportMap(in JVector direction, out JVector result)
    {
        if (!(Lags && Owner._world is { _sweeping: true }))
        {
            base.SupportMap(direction, out result);
            return;
        }
        result = LocalTrueCentre() + JVector.Normalize(direction) * _trueRadius;
    }

    public override void GetCenter(out JVector point)
    {
        if (Lags && Owner._world is { _sweeping: true }) point = LocalTrueCentre();
        else base.GetCenter(out point);
    }

    private JVector LocalTrueCentre()
    {
        ref var data = ref RigidBody.Data;
        return JVector.ConjugatedTransform(_trueCentre - data.Position, data.Orientation);
    }
}
