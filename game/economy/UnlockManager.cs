using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The unlock catalogue. For now only the first magma level, always bought: its capacity goes to the volcano at start.</summary>
public sealed class UnlockManager : Component
{
    internal int _firstMagmaLevelBalls = 1000;

    private static UnlockManager? _instance;

    public static UnlockManager? _pInstance => _instance;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Start() => VolcanoManager._pInstance?.SetMaxMagma(_firstMagmaLevelBalls);
}
