using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Holds what the environment controller and the unlock catalogue will answer for island life while they are not
/// in this tree: the environment type, whether a change runs, which items are not bought and their sell value.
/// Without one in the scene, life sees a settled tropical island with every item bought.
/// </summary>
public sealed class LifeLinkStandIn : Component
{
    private static LifeLinkStandIn? _instance;

    internal EnvironmentController.eEnvironmentType _environmentType = EnvironmentController.eEnvironmentType.TROPICAL;
    internal bool _isTransitioning;
    internal List<UnlockItem.eUnlockType> _lockedItems = new();
    internal int _sellValue = LifeWorld.DEFAULT_SELL_VALUE;

    public static LifeLinkStandIn? _pInstance => _instance;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
