using System.Numerics;

namespace Isleforge.Engine;

public sealed class SphereCollider : Collider
{
    /// <summary>Radius in local units (scaled by the largest component of the object's world scale).</summary>
    public float Radius = 0.5f;

    public Vector3 Center;
}
