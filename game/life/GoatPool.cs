/*
 * Registers the last goat pool to awaken as the shared instance until its destruction.
 */
namespace Isleforge.Game;

/// <summary>The pool of goats.</summary>
public sealed class GoatPool : SpawnPool
{
    private static GoatPool? _instance;

    public static GoatPool? _pInstance => _instance;

    protected override void Awake()
    {
        base.Awake();
        // If the base Awake throws, the previous reference stays.
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
