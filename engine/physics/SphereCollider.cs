using System.Numerics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Isleforge.Engine;

/// <summary>
/// A sphere. Its world radius is <see cref="Radius"/> times the largest component of the object's world scale,
/// so a ball squashed to (1.75, 1, 1.75) collides as a sphere of 1.75 × its radius; the centre follows
/// <see cref="Center"/> scaled and turned with the object. A static sphere that creeps (moves or grows a little at a
/// time) is followed cheaply inside a broad-phase box grown by <see cref="PhysicsWorld.CreepMargin"/>.
/// </summary>
public sealed class SphereCollider : Collider
{
    private const float MinimumRadius = 1e-4f;

    private float _radius = 0.5f;
    private Vector3 _center;
    private ColliderSphereShape? _shape;

    /// <summary>Radius in local units (scaled by the largest component of the object's world scale).</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            if (_shape != null)
            {
                _shape.Radius = WorldRadius(_syncedScale);
                ShapeEdited();
            }
        }
    }

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ResyncPose(); // the body moves at the next sync
        }
    }

    internal override Vector3 LocalCenter => _center;

    internal override bool IsRotationInvariant => true;

    internal override bool ParksBody => true;

    internal ColliderSphereShape? Shape => _shape;

    internal float WorldRadius(Vector3 scale)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float r = _radius * s;
        return float.IsFinite(r) && r > MinimumRadius ? r : MinimumRadius;
    }

    internal override void AddShapesTo(JRigidBody body, Vector3 scale)
    {
        if (_shape == null) _shape = new ColliderSphereShape(this, WorldRadius(scale));
        else _shape.Radius = WorldRadius(scale);
        _shape.Layer = SceneObject.Layer;
        AddShape(body, _shape);
    }

    internal override void ApplyScale(Vector3 scale)
    {
        if (_shape != null) _shape.Radius = WorldRadius(scale);
    }

    internal override void RemoveShapesFrom(JRigidBody body)
    {
        if (_shape == null) return;
        _shape.Anchor(body.Position, 0f);
        body.RemoveShape(_shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
    }

    internal override void SetShapeLayer(int layer)
    {
        if (_shape != null) _shape.Layer = layer;
    }

    internal override void ResetShapes() => _shape = null;
}
