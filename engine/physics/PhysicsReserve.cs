using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Isleforge.Engine;

/// <summary>
/// Gives a new body, and the world's islands, room for the contacts, connections and bodies a ball meets in its
/// life, so that a step later allocates nothing as contacts come and go and islands merge and split. The physics
/// library keeps these sets per body and per island, starts them empty and offers no way to size them, so they are
/// reached directly; the library's version is pinned, and if its fields were renamed the reservation would switch
/// itself off (the game still plays, repeatably for a seed, only with some garbage in its steps).
/// <para>
/// Islands come in two sizes. A static body has an island of its own that never holds anything else, so it gets a
/// small set; islands of moving bodies, and the spares the library takes when an island splits, get a roomy one.
/// A body that starts or stops moving swaps its island's set for one of the other size from the world's spares,
/// so a set that grew while balls moved together stays with the moving bodies instead of being kept by a ball
/// that settled (and the thousands of settled balls hold small sets). A swapped-in set is empty and holds just the
/// one body, as a set the library has cleared would, so the same seed still gives the same island.
/// </para>
/// </summary>
internal static class PhysicsReserve
{
    /// <summary>Bodies a static body's island has room for: itself.</summary>
    public const int StaticIslandBodies = 1;

    private static bool _unavailable;

    private sealed class Spares
    {
        public PhysicsRoom Room = PhysicsRoom.Default;

        public readonly Stack<HashSet<JRigidBody>> Roomy = new();
        public readonly Stack<HashSet<JRigidBody>> Small = new();

        // Small sets made so far and bodies made so far: a body made brings the small set it will need whenever it
        // is static, so a ball that settles in a step always finds one spare.
        public int SmallSets, Bodies;

        // Islands in the world (in use and spare) when they were last given room; more means the library made some.
        public int IslandsSized;

        public HashSet<JRigidBody> NewSet(int room)
        {
            var set = new HashSet<JRigidBody>();
            set.EnsureCapacity(room);
            if (room <= StaticIslandBodies) SmallSets++;
            return set;
        }
    }

    private static readonly ConditionalWeakTable<World, Spares> SparesOf = new();

    // The library's fields reached by name (Jitter2 2.13.0, pinned in Directory.Packages.props for this reason).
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

    /// <summary>The room a world's new bodies and islands get; set it before the world has bodies.</summary>
    public static PhysicsRoom RoomOf(World world) => SparesOf.GetOrCreateValue(world).Room;

    public static void SetRoom(World world, PhysicsRoom room) => SparesOf.GetOrCreateValue(world).Room = room;

    /// <summary>
    /// Room in a new body's sets, and spare islands in the world. The body is about to be made static (every
    /// collider starts as static geometry), so its island gets a small set.
    /// </summary>
    public static void NewBody(World world, JRigidBody body)
    {
        if (_unavailable) return;
        try
        {
            var spares = SparesOf.GetOrCreateValue(world);
            var room = spares.Room;
            ContactSet(body).EnsureCapacity(room.Contacts);
            var connections = ConnectionList(body);
            if (connections.Capacity < room.Connections) connections.Capacity = room.Connections;
            var pool = IslandPool(world);
            while (pool.Count < room.SpareIslands)
            {
                var island = new Island();
                Resize(spares, island, roomy: true);
                pool.Push(island);
            }
            // Islands the library made itself (its spares ran out in a step) start empty: give them room too.
            int count = world.Islands.Count + pool.Count;
            if (count != spares.IslandsSized)
            {
                spares.IslandsSized = count;
                foreach (var island in world.Islands)
                    if (!HoldsOnlyStatic(island)) Resize(spares, island, roomy: true);
                foreach (var island in pool) Resize(spares, island, roomy: true);
            }
            while (spares.Roomy.Count < room.SpareIslands) spares.Roomy.Push(spares.NewSet(room.IslandBodies));
            spares.Bodies++;
            while (spares.SmallSets < spares.Bodies) spares.Small.Push(spares.NewSet(StaticIslandBodies));
            Resize(spares, body.Island, roomy: false);
        }
        catch (MissingFieldException e)
        {
            Unavailable(e);
        }
    }

    /// <summary>Call just before a static body starts moving (while its island still holds only itself).</summary>
    public static void StartsMoving(World world, JRigidBody body) => Resize(world, body, roomy: true);

    /// <summary>Call just after a body was made static (its connections gone, its island holds only itself).</summary>
    public static void StoppedMoving(World world, JRigidBody body) => Resize(world, body, roomy: false);

    /// <summary>Call just before a body is removed: its island goes back to the library's spares, which need room.</summary>
    public static void Removing(World world, JRigidBody body)
    {
        if (_unavailable) return;
        try
        {
            var spares = SparesOf.GetOrCreateValue(world);
            spares.Bodies--;
            Resize(spares, body.Island, roomy: true);
        }
        catch (MissingFieldException e)
        {
            Unavailable(e);
        }
    }

    private static void Resize(World world, JRigidBody body, bool roomy)
    {
        if (_unavailable) return;
        try
        {
            Resize(SparesOf.GetOrCreateValue(world), body.Island, roomy);
        }
        catch (MissingFieldException e)
        {
            Unavailable(e);
        }
    }

    // Gives an island a set of the size asked for, from the spares where one is there, and keeps the old one as a
    // spare of its own size (unless it never held anything: it has no storage to keep). Only a set of one body or
    // none is swapped, so no membership is ever copied at length.
    private static void Resize(Spares spares, Island island, bool roomy)
    {
        ref var set = ref IslandSet(island);
        int capacity = set.EnsureCapacity(0);
        int room = roomy ? spares.Room.IslandBodies : StaticIslandBodies;
        if (roomy ? capacity >= room : capacity > 0 && capacity <= spares.Room.IslandBodies / 2) return;
        if (set.Count > 1) return;
        var (take, keep) = roomy ? (spares.Roomy, spares.Small) : (spares.Small, spares.Roomy);
        if (!take.TryPop(out var other)) other = spares.NewSet(room);
        other.EnsureCapacity(room);
        foreach (var body in set) other.Add(body);
        set.Clear();
        if (capacity > 0) keep.Push(set);
        set = other;
    }

    /// <summary>Bodies an island has room for before its set grows.</summary>
    internal static int IslandRoom(Island island) => IslandSet(island).EnsureCapacity(0);

    private static bool HoldsOnlyStatic(Island island)
    {
        var set = IslandSet(island);
        if (set.Count != 1) return false;
        foreach (var body in set) return body.MotionType == MotionType.Static;
        return false;
    }

    private static void Unavailable(MissingFieldException e)
    {
        _unavailable = true;
        Log.Warning($"Physics: bodies are not given room for contacts ({e.Message}); steps may allocate.");
    }
}
