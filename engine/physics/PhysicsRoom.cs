namespace Isleforge.Engine;

/// <summary>
/// How much room the physics gives a body and the world's islands before a step would have to grow them
/// (<see cref="PhysicsReserve"/>). The defaults suit a scene of a few dozen bodies; a game whose bodies meet in heaps
/// sets its own (<see cref="Physics.Room"/>) before it creates any, from what its longest runs show.
/// </summary>
/// <param name="Contacts">Contacts a body has room for.</param>
/// <param name="Connections">Connections (contacts with other moving bodies) a body has room for.</param>
/// <param name="IslandBodies">Bodies an island of moving bodies has room for.</param>
/// <param name="SpareIslands">Empty islands the world keeps ready: contacts that split an island take one.</param>
public sealed record PhysicsRoom(int Contacts, int Connections, int IslandBodies, int SpareIslands)
{
    public static readonly PhysicsRoom Default = new(Contacts: 8, Connections: 8, IslandBodies: 16, SpareIslands: 8);
}
