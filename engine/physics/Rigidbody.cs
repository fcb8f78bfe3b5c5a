using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Isleforge.Engine;

/// <summary>
/// Makes its object's collider a simulated body (the first enabled collider that can move: sphere or box).
/// Drag follows the usual engine meaning: each step v ← v / (1 + drag × dt); angular drag of
/// <see cref="SpinLockAngularDrag"/> or more stops the body turning under contacts (it can still be turned by
/// <see cref="MoveRotation"/> and <see cref="Rotation"/>). Destroying or disabling the component leaves the
/// collider in place as static geometry that follows the transform; a rigid body queued for destruction stops
/// being simulated at the next step. Without a collider the component only keeps its settings.
/// </summary>
public sealed class Rigidbody : Component, IRenderPose
{
    /// <summary>Angular drag from which the body keeps its orientation under contacts ("practically no spin").</summary>
    public const float SpinLockAngularDrag = 1000f;

    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _interpolate;
    private bool _useGravity = true;
    private Vector3 _velocity, _angularVelocity;

    internal Collider? _collider;
    internal PhysicsWorld? _world;
    internal int _slot = -1;
    internal bool _registered;
    internal bool _wakePending;
    internal bool _hasPendingRotation;
    internal Quaternion _pendingRotation = Quaternion.Identity;
    internal float _dampingDt;
    // A spin-locked sphere's orientation is kept here rather than on the body (which it would not change).
    internal bool _ownsRotation;
    internal bool _rotationMoved;
    internal Quaternion _rotation = Quaternion.Identity;
    internal Vector3 _previousPosition, _currentPosition;
    internal Quaternion _previousRotation = Quaternion.Identity, _currentRotation = Quaternion.Identity;

    private JRigidBody? Body => _collider?._body;

    /// <summary>True while the rigid body simulates a collider.</summary>
    public bool IsSimulated => Body != null;

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) ? Math.Max(value, 1e-7f) : 1f;
            Body?.SetMassInertia(_mass);
        }
    }

    public float Drag
    {
        get => _drag;
        set
        {
            _drag = float.IsFinite(value) ? Math.Max(value, 0f) : 0f;
            _dampingDt = 0; // recomputed before the next step
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = float.IsFinite(value) ? Math.Max(value, 0f) : 0f;
            if (Body is { } b) ApplyAllowedMotion(b);
            _dampingDt = 0;
        }
    }

    /// <summary>Linear velocity; zero while the body sleeps.</summary>
    public Vector3 Velocity
    {
        get
        {
            var b = Body;
            if (b == null) return _velocity;
            return IsSleeping ? Vector3.Zero : b.Velocity.ToV();
        }
        set
        {
            var b = Body;
            if (b == null) { _velocity = value; return; }
            b.Velocity = value.ToJ();
            if (value != Vector3.Zero) Wake(b);
        }
    }

    /// <summary>Angular velocity in radians per second; zero while the body sleeps.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            var b = Body;
            if (b == null) return _angularVelocity;
            return IsSleeping ? Vector3.Zero : b.AngularVelocity.ToV();
        }
        set
        {
            var b = Body;
            if (b == null) { _angularVelocity = value; return; }
            b.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) Wake(b);
        }
    }

    /// <summary>Blend the drawn pose between the last two physics steps (sets the object's render pose).</summary>
    public bool Interpolate
    {
        get => _interpolate;
        set
        {
            _interpolate = value;
            UpdateRenderPose();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is { } b)
            {
                b.AffectedByGravity = value;
                Wake(b);
            }
        }
    }

    /// <summary>The object's world position; setting it moves the body there at once (a teleport).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            Teleport();
        }
    }

    /// <summary>The object's world orientation; setting it turns the body at once (a teleport).</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            _hasPendingRotation = false;
            Teleport();
        }
    }

    public bool IsSleeping
    {
        get
        {
            var b = Body;
            return b != null && !b.IsActive && !_wakePending;
        }
    }

    /// <summary>An instant change of velocity, independent of mass.</summary>
    public void AddVelocityChange(Vector3 deltaV) => Velocity += deltaV;

    /// <summary>Turns the body to an orientation at the next step (a kinematic rotate, not a torque).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (Body == null)
        {
            Transform.Rotation = rotation;
            return;
        }
        _pendingRotation = Quaternion.Normalize(rotation);
        _hasPendingRotation = true;
    }

    void IRenderPose.GetRenderPose(out Vector3 position, out Quaternion rotation)
    {
        var c = _collider;
        // Moved by code since the last step, or not simulated: the transform is the truth.
        if (c == null || c._syncedVersion != Transform.Version)
        {
            position = Transform.Position;
            rotation = Transform.Rotation;
            return;
        }
        float alpha = SceneObject.Runtime.FixedStepAlpha;
        position = Vector3.Lerp(_previousPosition, _currentPosition, alpha);
        rotation = Quaternion.Slerp(_previousRotation, _currentRotation, alpha);
    }

    protected override void OnEnable()
    {
        _world = PhysicsWorld.Of(SceneObject.Runtime);
        _world.AddRigidbody(this);
    }

    protected override void OnDisable()
    {
        _world?.RemoveRigidbody(this);
    }

    protected override void OnCloned(Component template)
    {
        _collider = null;
        _world = null;
        _slot = -1;
        _registered = false;
        _wakePending = false;
        _hasPendingRotation = false;
    }

    // ---- Engine side ---------------------------------------------------------------------------------------

    /// <summary>Makes the collider's body dynamic with this component's settings.</summary>
    internal void AttachTo(Collider collider, float fixedDt)
    {
        var b = collider._body!;
        _collider = collider;
        collider._rigidbody = this;
        // A sphere that crept as static geometry gives up its grown tree box: the library sizes a moving body's.
        if (collider is SphereCollider sphere) _world?.SettleSphere(sphere);
        if (_world != null) PhysicsReserve.StartsMoving(_world.World, b);
        b.MotionType = MotionType.Dynamic;
        b.SetMassInertia(_mass);
        b.AffectedByGravity = _useGravity;
        ApplyAllowedMotion(b, attaching: true);
        ApplyDamping(b, fixedDt);
        b.Velocity = _velocity.ToJ();
        b.AngularVelocity = _angularVelocity.ToJ();
        Wake(b);
        ResetInterpolation();
        UpdateRenderPose();
    }

    /// <summary>Hands the body back to its collider as static geometry; keeps the last velocities as settings.</summary>
    internal void Detach()
    {
        var c = _collider;
        if (c == null) return;
        var b = c._body;
        if (b != null)
        {
            _velocity = IsSleeping ? Vector3.Zero : b.Velocity.ToV();
            _angularVelocity = IsSleeping ? Vector3.Zero : b.AngularVelocity.ToV();
            b.MotionType = MotionType.Static;
            b.AllowedMotion = MotionAxes.All;
            b.SetActivationState(false);
            if (_world != null) PhysicsReserve.StoppedMoving(_world.World, b);
        }
        c._rigidbody = null;
        c.ResyncPose(); // the static body takes the transform's pose at the next sync
        _collider = null;
        _ownsRotation = false;
        _rotationMoved = false;
        _hasPendingRotation = false;
        _wakePending = false;
        UpdateRenderPose();
    }

    internal void Wake(JRigidBody b)
    {
        b.SetActivationState(true);
        _wakePending = true;
    }

    internal void ApplyDamping(JRigidBody b, float dt)
    {
        _dampingDt = dt;
        float linear = _drag * dt / (1f + _drag * dt);
        float angular = _angularDrag >= SpinLockAngularDrag ? 0f : _angularDrag * dt / (1f + _angularDrag * dt);
        b.Damping = (linear, angular);
    }

    private void ApplyAllowedMotion(JRigidBody b, bool attaching = false)
    {
        bool locked = _angularDrag >= SpinLockAngularDrag;
        b.AllowedMotion = locked ? MotionAxes.Linear : MotionAxes.All;
        bool owns = locked && _collider is { IsRotationInvariant: true };
        if (owns == _ownsRotation && !attaching) return;
        var rotation = Transform.Rotation;
        if (owns) _rotation = rotation;
        else if (b.Orientation.ToQ() != rotation) b.Orientation = rotation.ToJ();
        _ownsRotation = owns;
    }

    /// <summary>The transform was placed by code: move the body there and restart the blend from it.</summary>
    private void Teleport()
    {
        var c = _collider;
        if (c?._body is not { } b || _world == null) return;
        c.GetWorldPose(out var p, out var q);
        _world.Place(c, b, p, q);
        c._syncedVersion = Transform.Version;
        ResetInterpolation();
    }

    internal void ResetInterpolation()
    {
        _currentPosition = _previousPosition = Transform.Position;
        _currentRotation = _previousRotation = Transform.Rotation;
    }

    /// <summary>After a step: the previous pose becomes the one before, the transform's the current.</summary>
    internal void RecordPose(Vector3 position, Quaternion rotation)
    {
        _previousPosition = _currentPosition;
        _previousRotation = _currentRotation;
        _currentPosition = position;
        _currentRotation = rotation;
    }

    internal void HoldPose()
    {
        _previousPosition = _currentPosition;
        _previousRotation = _currentRotation;
    }

    private void UpdateRenderPose()
    {
        if (_destroyed) return;
        var o = SceneObject;
        if (_interpolate && _collider != null && _registered) o.RenderPose = this;
        else if (ReferenceEquals(o.RenderPose, this)) o.RenderPose = null;
    }
}
