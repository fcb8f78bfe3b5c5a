using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Isleforge.Engine;

/// <summary>
/// A shape on its object's layer. Without a rigid body on the object it is static geometry that follows its
/// transform; it leaves the physics world while its object is inactive or it is disabled, and comes back when
/// it is enabled again. A layer change takes effect in queries at once and drops the contacts it had.
/// </summary>
public abstract class Collider : Component
{
    // The physics body that carries this collider's shapes while it is in the world; null otherwise.
    internal JRigidBody? _body;
    internal PhysicsWorld? _world;
    internal Rigidbody? _rigidbody;
    internal int _slot = -1;
    internal int _syncedVersion = -1;
    internal Vector3 _syncedScale = Vector3.One;
    internal int _queryStamp;
    // The layer of the shapes on the body, read by the step's pair filter (cheaper than asking each shape).
    internal int _layer;
    // A body kept while the collider is out of the world, so that a recycled object does not build a new one.
    internal JRigidBody? _parkedBody;
    // The physics step at whose sync the transform last moved the collider; and whether the collider is on the
    // world's list of static spheres that lag their transforms.
    internal long _movedStep;
    internal bool _creepListed;
    // On the world's list of colliders to bring to their transforms at the next sync; next collider of the same
    // transform.
    internal bool _syncQueued;
    internal Collider? _nextOnTransform;

    /// <summary>The rigid body on the same object that simulates this collider, if any.</summary>
    public Rigidbody? AttachedRigidbody => _rigidbody;

    /// <summary>True while the collider takes part in collisions and queries.</summary>
    public bool IsInWorld => _body != null;

    /// <summary>A ray against this collider alone: the first front-facing hit within maxDistance.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (_body == null || _world == null) return false;
        return _world.RaycastCollider(this, ray.Origin, ray.Direction, out hit, maxDistance);
    }

    protected override void OnEnable()
    {
        _world = PhysicsWorld.Of(SceneObject.Runtime);
        _world.AddCollider(this);
    }

    protected override void OnDisable()
    {
        _world?.RemoveCollider(this);
    }

    protected override void OnDestroy()
    {
        _world?.DropParkedBody(this);
    }

    protected override void OnCloned(Component template)
    {
        // The clone builds its own body and shapes when it is enabled.
        _body = null;
        _parkedBody = null;
        _world = null;
        _rigidbody = null;
        _slot = -1;
        _syncedVersion = -1;
        _creepListed = false;
        _syncedScale = Vector3.One;
        _queryStamp = 0;
        ResetShapes();
    }

    internal override void OnLayerChanged()
    {
        _layer = SceneObject.Layer;
        SetShapeLayer(_layer);
        _world?.OnColliderLayerChanged(this);
    }

    /// <summary>Local offset of the shape's centre from the object's origin (before scale).</summary>
    internal virtual Vector3 LocalCenter => Vector3.Zero;

    /// <summary>Whether a rigid body can simulate this shape (triangle meshes cannot).</summary>
    internal virtual bool CanBeDynamic => true;

    /// <summary>Whether the body's orientation changes nothing about the shape (a sphere's): it is then never turned.</summary>
    internal virtual bool IsRotationInvariant => false;

    /// <summary>Whether the body is kept for reuse while the collider is out of the world (small shapes).</summary>
    internal virtual bool ParksBody => false;

    /// <summary>Takes this collider's shapes off the body (for parking it).</summary>
    internal virtual void RemoveShapesFrom(JRigidBody body) { }

    /// <summary>Brings the body to the transform at the next sync.</summary>
    internal void ResyncPose()
    {
        _syncedVersion = -1;
        OnTransformMoved();
    }

    internal void OnTransformMoved()
    {
        if (_syncQueued || _body == null || _world == null) return;
        _syncQueued = true;
        _world.QueueSync(this);
    }

    /// <summary>The shapes to put on a new body, built or resized for the given world scale.</summary>
    internal abstract void AddShapesTo(JRigidBody body, Vector3 scale);

    /// <summary>The object's world scale changed: resize the shapes on the body.</summary>
    internal abstract void ApplyScale(Vector3 scale);

    internal abstract void SetShapeLayer(int layer);

    /// <summary>Forget every shape (a clone must never share them with its template).</summary>
    internal abstract void ResetShapes();

    /// <summary>The shape's world pose for the object's current transform.</summary>
    internal void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        rotation = t.Rotation;
        var c = LocalCenter;
        position = c == Vector3.Zero ? t.Position : t.TransformPoint(c);
    }

    /// <summary>Resize shapes after an edit of the collider's size; wakes what rests on it.</summary>
    internal void ShapeEdited()
    {
        if (_body == null || _world == null) return;
        _world.OnColliderShapeChanged(this);
    }

    internal static void AddShape(JRigidBody body, RigidBodyShape shape) => body.AddShape(shape, MassInertiaUpdateMode.Preserve);
}
