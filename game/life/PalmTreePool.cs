/*
 * Adds static access to the last pool awakened; SpawnPool does the spawning.
 */
namespace Isleforge.Game;

/// <summary>The pool of palm trees.</summary>
public sealed class PalmTreePool : SpawnPool
{
    private static PalmTreePool? _instance;

    public static PalmTreePool? _pInstance => _instance;

    protected override void Awake()
    {
        // Without this call no template is found and nothing spawns.
        base.Awake();
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
