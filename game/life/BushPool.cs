/*
 * Makes the most recently awakened bush pool reachable through a static reference.
 */
namespace Isleforge.Game;

/// <summary>The pool of bushes.</summary>
public sealed class BushPool : SpawnPool
{
    private static BushPool? _instance;

    public static BushPool? _pInstance => _instance;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
    }

    protected override void OnDestroy()
    {
        // An older pool's destruction must not clear a newer one's registration.
        if (_instance == this) _instance = null;
    }
}
