using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Isleforge.Engine;

/// <summary>
/// The layer-collision matrix as the physics step's pair filter. Every pair collides unless its layers were told
/// to ignore each other; pairs of two non-dynamic bodies never need contacts. Called during the step, possibly on
/// worker threads: it only reads.
/// </summary>
internal sealed class LayerCollisionFilter : IBroadPhaseFilter
{
    private readonly uint[] _collides = new uint[32];

    public LayerCollisionFilter() => Array.Fill(_collides, ~0u);

    public bool Collides(int a, int b) => (_collides[a] & (1u << b)) != 0;

    public void Set(int a, int b, bool collide)
    {
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb
            && sa.RigidBody.MotionType != MotionType.Dynamic && sb.RigidBody.MotionType != MotionType.Dynamic)
            return false;
        if (proxyA is IColliderShape la && proxyB is IColliderShape lb)
            return (_collides[la.Layer] & (1u << lb.Layer)) != 0;
        return true;
    }
}
