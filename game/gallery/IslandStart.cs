using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The moment an island begins, made the same whether the game has played for an hour or has just loaded: the
/// island's random source starts from its seed, everything timed at random (tile refreshes, value computations,
/// spawn checks) starts from it too, and the volcano starts without balls recycled from earlier islands. The game does it at the start of the frame after the ground was cleared; a
/// replay does it at the start of its first frame, with the clocks set as they were, and so steps the same island.
/// </summary>
public static class IslandStart
{
    public static void Begin(int seed)
    {
        Rand.Reseed(seed);
        VolcanoManager._pInstance?.OnIslandBegins();
        GroundMeshController._pInstance?.OnIslandBegins();
        CurrencyController._pInstance?.OnIslandBegins();
        SpawnablesManager._pInstance?.OnIslandBegins();
    }
}
