using Jitter2.LinearMath;

namespace Isleforge.Engine;

/// <summary>
/// A physics shape that belongs to one of our colliders: it carries the owner and the layer so that the layer
/// filter and the queries can decide without reaching back into the scene (the filter may run on worker threads).
/// </summary>
internal interface IColliderShape
{
    Collider Owner { get; }

    int Layer { get; set; }

    /// <summary>Whether the shape, as placed in the world now, touches a sphere.</summary>
    bool OverlapsSphere(in JVector center, float radius);
}
