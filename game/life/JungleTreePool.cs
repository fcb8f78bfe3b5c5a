/*
 * Gives static access to the jungle tree pool that awakened last.
 */
namespace Isleforge.Game;

/// <summary>The pool of jungle trees.</summary>
public sealed class JungleTreePool : SpawnPool
{
    private static JungleTreePool? _instance;

    /// <summary>
    /// Null before the first Awake and after the registered pool's destruction.
    /// </summary>
    public static JungleTreePool? _pInstance => _instance;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
