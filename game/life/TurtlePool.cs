/*
 * Makes the turtle pool that woke last reachable statically until it is destroyed.
 */
namespace Isleforge.Game;

/// <summary>The pool of turtles.</summary>
public sealed class TurtlePool : SpawnPool
{
    private static TurtlePool? _instance;

    public static TurtlePool? _pInstance => _instance;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
    }

    protected override void OnDestroy()
    {
        // An older pool must not clear a newer one's registration.
        if (_instance == this) _instance = null;
    }
}
