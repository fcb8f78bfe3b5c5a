using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The building screen: currency, the sell button with the island value, the shop button, the camera turns, one
/// button per bought environment, the magma meter and power gauge, the tutorial hint, and the full-screen touch
/// area behind them all that drives the volcano.
/// </summary>
public sealed class Screen_Building : Screen_Base
{
    private static Screen_Building? _instance;

    internal Screen_Building_SellButton? _sellButton;
    internal Screen_Building_MagmaPower? _magmaPower;
    internal Screen_Building_Currency? _currency;
    internal Screen_Building_MagmaMeter? _magmaMeter;
    internal Screen_Building_NextUnlock? _nextUnlock;
    internal Screen_Building_EnvironmentModeButton[] _modeButtons = Array.Empty<Screen_Building_EnvironmentModeButton>();

    // The pressable parts, for keyboard shortcuts and the autoplayer.
    internal Screen_Building_ShopButton? _shopButton;
    internal Button? _turnLeftButton, _turnRightButton;
    internal Screen_Building_FullScreenRect? _touchArea;
    internal Screen_Building_SeaCursor? _seaCursor;

    public static Screen_Building? _pInstance => _instance;

    // Also when used on its own, without a screen controller.
    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public override void Initialise()
    {
        base.Initialise();
        _instance = this;
    }

    public override void Show()
    {
        base.Show();
        // A charge that leaving the screen cut short leaves no half-full gauge behind.
        _magmaPower?.ResetGauge();
        foreach (var button in _modeButtons) button.RefreshVisibility();
        ProjectAdFacade.ShowBanner();
    }

    public void SetCurrency(int currency) => _currency?.SetCurrency(currency);

    public void SetIslandValue(int value) => _sellButton?.SetIslandValue(value);

    /// <summary>The volcano's charge in [0, 1] while it charges, 0 when the charge ends.</summary>
    public void SetMagmaPower(float magnitude) => _magmaPower?.SetMagmaPower(magnitude);

    /// <summary>Where the charging press points, in window pixels, and whether an eruption can start there.</summary>
    public void SetChargeTarget(System.Numerics.Vector2 pixel, bool inReach) => _magmaPower?.SetTarget(pixel, inReach);

    /// <summary>A press let go out of reach: it fizzles where it ended.</summary>
    public void ShowFizzle(System.Numerics.Vector2 pixel) => _magmaPower?.Fizzle(pixel);

    /// <summary>The volcano's magma count over its capacity.</summary>
    public void SetNormalisedMagma(float value) => _magmaMeter?.SetNormalisedMagma(value);
}
