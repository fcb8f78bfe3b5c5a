using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// Placement of a scene object relative to its parent: local position, rotation and scale, with world values
/// derived lazily. World position = parent position + parent rotation × (parent scale ⊙ local position);
/// world rotation = parent rotation × local rotation; scale multiplies componentwise (no shear).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;
    private bool _worldDirty = true;

    internal Transform? _parent;
    // Colliders of this object in a physics world, told when the world placement may have changed (a linked list).
    internal Collider? _colliders;
    internal readonly List<Transform> _children = new();

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Bumped whenever the world placement may have changed; colliders and renderers compare it.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Engine.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Engine.Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return _worldPosition; }
        set
        {
            if (_parent == null) _localPosition = value;
            else
            {
                _parent.EnsureWorld();
                var rel = Vector3.Transform(value - _parent._worldPosition, Quaternion.Conjugate(_parent._worldRotation));
                _localPosition = SafeDivide(rel, _parent._worldScale);
            }
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        set
        {
            value = Quaternion.Normalize(value);
            if (_parent == null) _localRotation = value;
            else
            {
                _parent.EnsureWorld();
                _localRotation = Quaternion.Normalize(Quaternion.Conjugate(_parent._worldRotation) * value);
            }
            MarkDirty();
        }
    }

    /// <summary>World scale (the product of the scales up the hierarchy).</summary>
    public Vector3 LossyScale
    {
        get { EnsureWorld(); return _worldScale; }
    }

    /// <summary>World Euler angles in degrees, z then x then y about fixed axes.</summary>
    public Vector3 EulerAngles
    {
        get => Engine.Rotation.ToEuler(Rotation);
        set => Rotation = Engine.Rotation.Euler(value);
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Engine.Rotation.Forward, Rotation);
        set => Rotation = Engine.Rotation.LookRotation(value, Engine.Rotation.Up);
    }

    public Vector3 Up => Vector3.Transform(Engine.Rotation.Up, Rotation);

    public Vector3 Right => Vector3.Transform(Engine.Rotation.Right, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>The local-to-world matrix (row-vector convention of System.Numerics: v × M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            EnsureWorld();
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        EnsureWorld();
        return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureWorld();
        return SafeDivide(Vector3.Transform(world - _worldPosition, Quaternion.Conjugate(_worldRotation)), _worldScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation));

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void LookAt(Vector3 worldTarget) => Rotation = Engine.Rotation.LookRotation(worldTarget - Position, Engine.Rotation.Up);

    /// <summary>
    /// Moves this transform under a new parent (null for the scene root). With <paramref name="keepWorld"/> the
    /// world placement stays and the local values are recomputed; without it the local values stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (keepWorld)
        {
            EnsureWorld();
            wp = _worldPosition; wr = _worldRotation; ws = _worldScale;
        }

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        SceneObject.OnParentChanged();

        if (keepWorld)
        {
            if (parent == null)
            {
                _localPosition = wp; _localRotation = wr; _localScale = ws;
            }
            else
            {
                parent.EnsureWorld();
                var inv = Quaternion.Conjugate(parent._worldRotation);
                _localPosition = SafeDivide(Vector3.Transform(wp - parent._worldPosition, inv), parent._worldScale);
                _localRotation = Quaternion.Normalize(inv * wr);
                _localScale = SafeDivide(ws, parent._worldScale);
            }
        }
        MarkDirty();
    }

    /// <summary>Places this transform at the given index among its siblings (draw order for the interface).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? SceneObject.SiblingListAtRoot();
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        SceneObject.Runtime.OnHierarchyOrderChanged();
    }

    public int GetSiblingIndex() => (_parent?._children ?? SceneObject.SiblingListAtRoot()).IndexOf(this);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.SceneObject.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    private void MarkDirty()
    {
        Version++;
        for (var c = _colliders; c != null; c = c._nextOnTransform) c.OnTransformMoved();
        // A dirty subtree stays dirty until read, so repeated writes cost only the top node.
        if (_worldDirty && _children.Count == 0) return;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _parent.EnsureWorld();
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _worldScale = _parent._worldScale * _localScale;
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._worldScale, _parent._worldRotation);
        }
        _worldDirty = false;
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);
}
