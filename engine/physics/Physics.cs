using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// Physics queries and settings of the current runtime. Layer masks are bit masks over layers 0–31
/// (mask 1536 = layers 9 and 10). Queries see colliders of active objects only, never run during the physics
/// step, and see static colliders where their transforms were at the last sync (the start of the frame and each
/// fixed step; <see cref="SyncTransforms"/> forces one). Rays hit only colliders they start outside of, and
/// only the front faces of mesh colliders.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;

    /// <summary>Gravity in units per second squared (a project setting; read by anything that simulates a jump).</summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Current?.Gravity ?? PhysicsWorld.DefaultGravity;
        set => PhysicsWorld.Of(Runtime.RequireCurrent()).Gravity = value;
    }

    /// <summary>The room the current runtime's physics gives new bodies and islands (a project setting, like gravity).</summary>
    public static PhysicsRoom Room
    {
        get => PhysicsWorld.Current?.Room ?? PhysicsRoom.Default;
        set => PhysicsWorld.Of(Runtime.RequireCurrent()).Room = value;
    }

    /// <summary>Threads for the steps of a frame that runs more than one (see <see cref="PhysicsWorld.BusyFrameThreads"/>).</summary>
    public static int BusyFrameThreads
    {
        get => PhysicsWorld.Current?.BusyFrameThreads ?? 1;
        set => PhysicsWorld.Of(Runtime.RequireCurrent()).BusyFrameThreads = value;
    }

    /// <summary>The closest collider on a layer of the mask hit within maxDistance.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = AllLayers)
    {
        var w = PhysicsWorld.Current;
        if (w != null) return w.Raycast(origin, direction, out hit, maxDistance, layerMask);
        hit = default;
        return false;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask = AllLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>Sweeps a sphere along a direction; colliders it already overlaps at the start are ignored.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = AllLayers)
    {
        var w = PhysicsWorld.Current;
        if (w != null) return w.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);
        hit = default;
        return false;
    }

    /// <summary>Colliders on the mask's layers overlapping a sphere, written into a caller's buffer; returns how many (at most its length).</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return PhysicsWorld.Current?.OverlapSphereNonAlloc(center, radius, results, layerMask) ?? 0;
    }

    /// <summary>Sets whether two layers' colliders pass through each other (all pairs collide unless set).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        PhysicsWorld.Of(Runtime.RequireCurrent()).SetLayerCollision(layerA, layerB, !ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        !(PhysicsWorld.Current?.LayersCollide(layerA, layerB) ?? true);

    /// <summary>Moves colliders whose transforms changed to their transforms now, so that queries see them.</summary>
    public static void SyncTransforms() => PhysicsWorld.Current?.SyncTransforms();
}
