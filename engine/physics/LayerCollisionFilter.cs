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

    // Called for every candidate pair of every step: class checks and the collider's cached layer rather than
    // interface casts, which cost several times as much.
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var a = sa.RigidBody;
        var b = sb.RigidBody;
        if (a.MotionType != MotionType.Dynamic && b.MotionType != MotionType.Dynamic) return false;
        if (a.Tag is not Collider ca || b.Tag is not Collider cb) return true;
        return (_collides[ca._layer] & (1u << cb._layer)) != 0;
    }
}
