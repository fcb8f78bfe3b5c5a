using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// Physics queries and settings of the current runtime. Layer masks are bit masks over layers 0–31
/// (mask 1536 = layers 9 and 10). Queries never run during the physics step.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;

    /// <summary>Gravity in units per second squared (a project setting; read by anything that simulates a jump).</summary>
    public static Vector3 Gravity { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }

    /// <summary>The closest collider on a layer of the mask hit within maxDistance.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = AllLayers) =>
        throw new NotImplementedException();

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask = AllLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>Sweeps a sphere along a direction; colliders it already overlaps at the start are ignored.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = AllLayers) =>
        throw new NotImplementedException();

    /// <summary>Colliders on the mask's layers overlapping a sphere, written into a caller's buffer; returns how many (at most its length).</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers) =>
        throw new NotImplementedException();

    /// <summary>Sets whether two layers' colliders pass through each other (all pairs collide unless set).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => throw new NotImplementedException();

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => throw new NotImplementedException();
}
