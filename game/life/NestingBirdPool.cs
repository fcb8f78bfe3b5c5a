/*
 * Offers the most recently awakened pool through a static property, while inherited code does the
 * spawning.
 */
namespace Isleforge.Game;

/// <summary>The pool of nesting birds.</summary>
public sealed class NestingBirdPool : SpawnPool
{
    private static NestingBirdPool? _instance;

    public static NestingBirdPool? _pInstance => _instance;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
    }

    protected override void OnDestroy()
    {
        // Destroying an older pool must not clear a newer one.
        if (_instance == this) _instance = null;
    }
}
