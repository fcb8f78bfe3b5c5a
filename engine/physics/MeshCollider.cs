using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Isleforge.Engine;

/// <summary>
/// A static triangle-mesh collider made from <see cref="SharedMesh"/> with the object's world scale applied; it
/// moves and turns with the object. Assigning <see cref="SharedMesh"/> (again) rebuilds the shape at once:
/// queries see the new shape right after the assignment and the old one until then. Later edits of the mesh are
/// not seen until the next assignment (or a change of the object's scale, which rebuilds from the mesh as it is).
/// Only front faces are solid to rays: the side that
/// <see cref="Mesh.RecalculateNormals"/> points to. A mesh of the same vertex count and triangle list as the
/// previous one is updated in place without allocating, which makes a terrain tile's refresh cheap.
/// A rigid body cannot simulate a mesh collider; it stays static.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _stale = true;
    private TriangleMesh? _triangles;
    private ColliderTriangleShape[] _shapes = Array.Empty<ColliderTriangleShape>();
    private int[] _sourceTriangles = Array.Empty<int>();
    private bool _flipped;
    private bool _inPlace;
    private bool[] _vertexMoved = Array.Empty<bool>();
    private Vector3 _builtScale = Vector3.One;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _stale = true;
            if (_body != null) Refresh(_syncedScale);
        }
    }

    /// <summary>Triangles currently in the collider (degenerate ones are left out).</summary>
    public int TriangleCount => _shapes.Length;

    /// <summary>How many triangles the last assignment moved (0 when nothing changed); for tests and profiling.</summary>
    public int LastMovedTriangles { get; private set; }

    /// <summary>Whether the last assignment was applied in place rather than by building a new shape.</summary>
    public bool LastRefreshWasInPlace { get; private set; }

    internal override bool CanBeDynamic => false;

    internal ReadOnlySpan<ColliderTriangleShape> Shapes => _shapes;

    internal override void AddShapesTo(JRigidBody body, Vector3 scale)
    {
        if (_stale || _triangles == null || scale != _builtScale) Build(scale);
        if (_shapes.Length > 0) body.AddShapes(_shapes, MassInertiaUpdateMode.Preserve);
        _stale = false;
    }

    internal override void ApplyScale(Vector3 scale) => Refresh(scale);

    internal override void SetShapeLayer(int layer)
    {
        foreach (var s in _shapes) s.Layer = layer;
    }

    internal override void ResetShapes()
    {
        _triangles = null;
        _shapes = Array.Empty<ColliderTriangleShape>();
        _sourceTriangles = Array.Empty<int>();
        _vertexMoved = Array.Empty<bool>();
        _stale = true;
    }

    /// <summary>Brings the shape on the body up to the mesh and scale; in place when the layout allows it.</summary>
    private void Refresh(Vector3 scale)
    {
        var body = _body;
        if (body == null || _world == null) return;
        _stale = false;
        var partners = _world.MeshPartners;
        CollectPartners(body, partners);
        bool flip = NeedsFlip(scale);
        if (_inPlace && _triangles != null && _mesh != null && flip == _flipped
            && _mesh.TriangleSpan.SequenceEqual(_sourceTriangles)
            && TriangleMeshWriter.TryOverwrite(_triangles, _mesh.VertexSpan, scale, _vertexMoved, _shapes,
                _world.World.DynamicTree, out int moved))
        {
            _builtScale = scale;
            LastMovedTriangles = moved;
            LastRefreshWasInPlace = true;
            if (moved > 0) AfterShapeChange(body, partners);
            partners.Clear();
            return;
        }

        if (_shapes.Length > 0) body.RemoveShapes(_shapes, MassInertiaUpdateMode.Preserve);
        Build(scale);
        if (_shapes.Length > 0) body.AddShapes(_shapes, MassInertiaUpdateMode.Preserve);
        LastMovedTriangles = _shapes.Length;
        LastRefreshWasInPlace = false;
        AfterShapeChange(body, partners);
    }

    // An odd number of mirrored axes turns the triangles inside out; the winding is swapped to keep their fronts.
    private static bool NeedsFlip(Vector3 scale) => scale.X * scale.Y * scale.Z < 0;

    private void Build(Vector3 scale)
    {
        _builtScale = scale;
        _flipped = NeedsFlip(scale);
        _triangles = null;
        _inPlace = false;
        _shapes = Array.Empty<ColliderTriangleShape>();
        var mesh = _mesh;
        if (mesh == null) return;

        var source = mesh.VertexSpan;
        var tris = mesh.TriangleSpan;
        int count = tris.Length / 3 * 3;
        if (count == 0 || source.Length == 0) return;

        var vertices = new JVector[source.Length];
        for (int i = 0; i < source.Length; i++) vertices[i] = (source[i] * scale).ToJ();
        // Our meshes' fronts are the side of (B − A) × (C − A), where Mesh.RecalculateNormals points; so are the physics library's.
        var corners = new int[count];
        for (int i = 0; i < count; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)source.Length || (uint)b >= (uint)source.Length || (uint)c >= (uint)source.Length)
                throw new ArgumentException($"Mesh '{mesh.Name}' has a triangle index outside its {source.Length} vertices.");
            corners[i] = a;
            corners[i + 1] = _flipped ? c : b;
            corners[i + 2] = _flipped ? b : c;
        }

        var built = TriangleMesh.Create<JVector>(vertices, corners, ignoreDegenerated: true);
        _triangles = built;
        _inPlace = TriangleMeshWriter.HasSourceLayout(built, vertices, corners);
        _sourceTriangles = tris.ToArray();
        if (_vertexMoved.Length != source.Length) _vertexMoved = new bool[source.Length];

        int layer = SceneObject.Layer;
        var shapes = new ColliderTriangleShape[built.Indices.Length];
        for (int k = 0; k < shapes.Length; k++) shapes[k] = new ColliderTriangleShape(this, built, k) { Layer = layer };
        _shapes = shapes;
    }

    // The bodies touching the mesh, found before a rebuild drops the contacts that tell.
    private static void CollectPartners(JRigidBody body, List<JRigidBody> partners)
    {
        partners.Clear();
        foreach (var arbiter in body.Contacts)
        {
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic && !partners.Contains(other)) partners.Add(other);
        }
    }

    /// <summary>Drops stale contacts and lifts bodies that the new surface would otherwise swallow.</summary>
    private void AfterShapeChange(JRigidBody body, List<JRigidBody> partners)
    {
        body.ClearContactCache();
        foreach (var other in partners)
        {
            LiftAboveSurface(other);
            PhysicsWorld.WakeBody(other);
        }
        partners.Clear();
    }

    // A surface that rises by a ball's radius or more under a resting ball leaves the ball's centre under the
    // one-sided surface, and it would fall through: put such a body back on top.
    private void LiftAboveSurface(JRigidBody other)
    {
        if (_world == null || other.Shapes.Count == 0 || other.Shapes[0] is not ColliderSphereShape sphere) return;
        var centre = other.Position.ToV();
        var top = new Vector3(centre.X, centre.Y + sphere.Radius + 1000f, centre.Z);
        if (!_world.RaycastCollider(this, top, -Vector3.UnitY, out var hit, 1000f + 2f * sphere.Radius)) return;
        if (hit.Point.Y > centre.Y) other.Position = new JVector(centre.X, hit.Point.Y + sphere.Radius, centre.Z);
    }
}
