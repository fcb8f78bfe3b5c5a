/*
 * Stores a hit as plain fields; object and transform are looked up through the collider at each
 * read.
 */
using System.Numerics;

namespace Isleforge.Engine;

/// <summary>The closest hit of a physics query.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    /// <summary>
    /// Null when Collider is null, as in a default-initialised hit.
    /// </summary>
    public readonly SceneObject? SceneObject => Collider?.SceneObject;
    public readonly Transform? Transform => Collider?.Transform;
}
