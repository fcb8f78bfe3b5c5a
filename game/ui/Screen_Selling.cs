namespace Isleforge.Game;

/// <summary>The selling screen. Until its coin animation exists it never animates; a sale records where it came from.</summary>
public sealed class Screen_Selling : Screen_Base
{
    private static Screen_Selling? _instance;

    internal bool _isAnimating;
    private bool _isSaleFromRewardButton;

    public static Screen_Selling? _pInstance => _instance;

    public bool _pIsAnimating => _isAnimating;

    public bool _pIsSaleFromRewardButton => _isSaleFromRewardButton;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>A completed sale: the state changes first, then the source of the sale is recorded.</summary>
    public void OnSale(bool fromRewardAd)
    {
        GameStateController._pInstance?.SetState(GameStateController.eState.ISLAND_SINKING);
        _isSaleFromRewardButton = fromRewardAd;
    }
}
