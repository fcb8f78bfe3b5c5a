using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>Currency and island value (still empty: the island is worth nothing yet).</summary>
public sealed class CurrencyController : Component
{
    private static CurrencyController? _instance;

    public static CurrencyController? _pInstance => _instance;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void UpdateIslandValue() { }

    public void OnSellIsland(bool watchedRewardAd) => _ = watchedRewardAd;
}
