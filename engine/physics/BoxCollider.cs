/*
 * Gives a collider a box shape that is built on the first AddShapesTo and kept, so later calls
 * only resize it and add it again. A Size edit reaches an existing shape at once, while a Center
 * edit moves the body at the next sync, through LocalCenter. ResetShapes drops the shape, so a
 * clone builds its own.
 */
using System.Numerics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Isleforge.Engine;

/// <summary>An oriented box of <see cref="Size"/> (local units, scaled with the object) around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private const float MinimumSize = 1e-4f;

    private Vector3 _size = Vector3.One;
    private Vector3 _center;
    private ColliderBoxShape? _shape;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            if (_shape != null)
            {
                // The shape can exist while out of the world; it is still resized then, but
                // ShapeEdited returns early.
                _shape.Size = WorldSize(_syncedScale);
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
            ResyncPose();
        }
    }

    internal override Vector3 LocalCenter => _center;

    private JVector WorldSize(Vector3 scale)
    {
        // Abs lets mirrored scales work: size (2, 0, 1) at scale (-1, 1, 1) gives (2, 0.0001, 1).
        var s = Vector3.Abs(_size * scale);
        return new JVector(Clean(s.X), Clean(s.Y), Clean(s.Z));
    }

    private static float Clean(float v) => float.IsFinite(v) && v > MinimumSize ? v : MinimumSize;

    internal override void AddShapesTo(JRigidBody body, Vector3 scale)
    {
        if (_shape == null) _shape = new ColliderBoxShape(this, WorldSize(scale));
        else _shape.Size = WorldSize(scale);
        _shape.Layer = SceneObject.Layer;
        AddShape(body, _shape);
    }

    internal override void ApplyScale(Vector3 scale)
    {
        if (_shape != null) _shape.Size = WorldSize(scale);
    }

    internal override bool ParksBody => true;

    internal override void RemoveShapesFrom(JRigidBody body)
    {
        // The field keeps the shape, so AddShapesTo can put it back.
        if (_shape != null) body.RemoveShape(_shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
    }

    internal override void SetShapeLayer(int layer)
    {
        if (_shape != null) _shape.Layer = layer;
    }

    internal override void ResetShapes() => _shape = null;
}
