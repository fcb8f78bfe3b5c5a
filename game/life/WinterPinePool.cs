/*
 * Holds the latest winter pine pool to wake in a static reference, null before that.
 */
namespace Isleforge.Game;

/// <summary>The pool of winter pines.</summary>
public sealed class WinterPinePool : SpawnPool
{
    private static WinterPinePool? _instance;

    public static WinterPinePool? _pInstance => _instance;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
    }

    protected override void OnDestroy()
    {
        // If pool B replaced A, destroying A leaves B registered.
        if (_instance == this) _instance = null;
    }
}
