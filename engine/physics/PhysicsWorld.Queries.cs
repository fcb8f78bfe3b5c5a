using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Isleforge.Engine;

// The query half of the physics world: rays, sphere casts and sphere overlaps over the broad-phase tree.
// Queries run on the main thread between steps; the filter delegates are made once and read the current
// query's settings from fields, so a query allocates nothing.
public sealed partial class PhysicsWorld
{
    private int _queryMask;
    private Collider? _queryTarget;
    private int _queryStamp;
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private DynamicTree.RayCastFilterPre _maskFilter = null!;
    private DynamicTree.RayCastFilterPre _targetFilter = null!;
    private DynamicTree.RayCastFilterPost _outsideFilter = null!;
    private DynamicTree.SweepCastFilterPre _sweepMaskFilter = null!;
    private DynamicTree.SweepCastFilterPost _sweepStartFilter = null!;

    private void InitQueries()
    {
        _maskFilter = proxy => proxy is IColliderShape s && ((_queryMask >> s.Layer) & 1) != 0;
        _targetFilter = proxy => proxy is IColliderShape s && ReferenceEquals(s.Owner, _queryTarget);
        // A ray that starts inside a solid reports it at distance 0 without a normal: such colliders are not hit.
        _outsideFilter = result => result.Normal.X != 0 || result.Normal.Y != 0 || result.Normal.Z != 0;
        _sweepMaskFilter = proxy => proxy is IColliderShape s && ((_queryMask >> s.Layer) & 1) != 0;
        // Colliders the sphere already touches where it starts are reported at 0: they are ignored.
        _sweepStartFilter = result => result.Lambda > 0;
    }

    private void CheckQuery()
    {
        if (IsStepping) throw new InvalidOperationException("Physics queries cannot run during the physics step.");
        if (_disposed) throw new ObjectDisposedException(nameof(PhysicsWorld));
    }

    private static bool PrepareRay(Vector3 direction, float maxDistance, out Vector3 unit)
    {
        unit = default;
        if (!(maxDistance > 0)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        unit = direction / len;
        return true;
    }

    /// <summary>The closest collider on a layer of the mask hit by the ray within maxDistance.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        CheckQuery();
        if (!PrepareRay(direction, maxDistance, out var dir)) return false;
        _queryMask = layerMask;
        if (!World.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _maskFilter, _outsideFilter,
                out var proxy, out var normal, out float lambda))
            return false;
        hit = MakeHit(proxy, origin + dir * lambda, normal, lambda);
        return true;
    }

    /// <summary>A ray against one collider only.</summary>
    internal bool RaycastCollider(Collider target, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        CheckQuery();
        if (target._body == null || !PrepareRay(direction, maxDistance, out var dir)) return false;
        _queryTarget = target;
        try
        {
            if (!World.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _targetFilter, _outsideFilter,
                    out var proxy, out var normal, out float lambda))
                return false;
            hit = MakeHit(proxy, origin + dir * lambda, normal, lambda);
            return true;
        }
        finally { _queryTarget = null; }
    }

    /// <summary>Sweeps a sphere along a direction; colliders it already touches at the start are ignored.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        CheckQuery();
        if (!(radius > 0)) return Raycast(origin, direction, out hit, maxDistance, layerMask);
        if (!PrepareRay(direction, maxDistance, out var dir)) return false;
        _queryMask = layerMask;
        var o = origin.ToJ();
        var d = dir.ToJ();
        if (!World.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, _sweepMaskFilter, _sweepStartFilter,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        // The library's normal points from the sphere into the collider; ours points out of the surface.
        hit = MakeHit(proxy, pointB.ToV(), -normal, lambda);
        return true;
    }

    /// <summary>Colliders on the mask's layers that overlap a sphere, written into the caller's buffer.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckQuery();
        if (results.Length == 0 || !(radius >= 0) || !float.IsFinite(radius)) return 0;
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _candidates.Clear();
        World.DynamicTree.Query(_candidates, box);
        // A stamp per query marks colliders already taken, so a mesh with many touching triangles counts once.
        int stamp = ++_queryStamp;
        int count = 0;
        foreach (var proxy in _candidates)
        {
            if (proxy is not IColliderShape s || ((layerMask >> s.Layer) & 1) == 0) continue;
            var owner = s.Owner;
            if (owner._queryStamp == stamp || !s.OverlapsSphere(c, radius)) continue;
            owner._queryStamp = stamp;
            results[count++] = owner;
            if (count == results.Length) break;
        }
        _candidates.Clear();
        return count;
    }

    private static RaycastHit MakeHit(IDynamicTreeProxy? proxy, Vector3 point, JVector normal, float distance)
    {
        var n = normal.ToV();
        float len = n.Length();
        return new RaycastHit
        {
            Point = point,
            Normal = len > 1e-12f ? n / len : Vector3.UnitY,
            Distance = distance,
            Collider = ((IColliderShape)proxy!).Owner,
        };
    }
}
