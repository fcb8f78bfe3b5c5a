using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Isleforge.Engine;

/// <summary>
/// Gives a new body, and the world's spare islands, room for the contacts and connections a ball meets in its life
/// when the body is made, so that a step later allocates nothing as contacts come and go. The physics library keeps
/// these sets per body and per island, starts them empty and offers no way to size them, so they are reached
/// directly; the library's version is pinned, and if its fields were renamed the reservation would switch itself
/// off (the simulation is the same either way: a set's capacity changes neither its order nor its contents).
/// </summary>
internal static class PhysicsReserve
{
    /// <summary>Contacts a body has room for: a ball among its neighbours and a few ground triangles.</summary>
    public const int Contacts = 17;

    /// <summary>Connections (contacts with other moving bodies) a body has room for.</summary>
    public const int Connections = 16;

    /// <summary>Bodies an island has room for.</summary>
    public const int IslandBodies = 37;

    /// <summary>Empty islands the world keeps ready: contacts that split an island take one.</summary>
    public const int SpareIslands = 64;

    private static bool _unavailable;

    // Islands in the world (in use and spare) when they were last given room; more means the library made some.
    private static readonly ConditionalWeakTable<World, StrongBox<int>> IslandsSized = new();

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactSet(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JRigidBody> ConnectionList(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JRigidBody> IslandSet(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    /// <summary>True while the reservation works with the library in use.</summary>
    public static bool Available => !_unavailable;

    /// <summary>Room in a new body's sets and its island, and spare islands in the world.</summary>
    public static void NewBody(World world, JRigidBody body)
    {
        if (_unavailable) return;
        try
        {
            ContactSet(body).EnsureCapacity(Contacts);
            var connections = ConnectionList(body);
            if (connections.Capacity < Connections) connections.Capacity = Connections;
            IslandSet(body.Island).EnsureCapacity(IslandBodies);
            var pool = IslandPool(world);
            while (pool.Count < SpareIslands)
            {
                var island = new Island();
                IslandSet(island).EnsureCapacity(IslandBodies);
                pool.Push(island);
            }
            // Islands the library made itself (its spares ran out in a step) start empty: give them room too.
            var sized = IslandsSized.GetOrCreateValue(world);
            int count = world.Islands.Count + pool.Count;
            if (count != sized.Value)
            {
                sized.Value = count;
                foreach (var island in world.Islands) IslandSet(island).EnsureCapacity(IslandBodies);
                foreach (var island in pool) IslandSet(island).EnsureCapacity(IslandBodies);
            }
        }
        catch (MissingFieldException e)
        {
            _unavailable = true;
            Log.Warning($"Physics: bodies are not given room for contacts ({e.Message}); steps may allocate.");
        }
    }
}
