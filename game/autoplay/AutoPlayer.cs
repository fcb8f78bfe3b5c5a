using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Framework.Ads;

namespace Isleforge.Game;

/// <summary>
/// A seeded stand-in player that plays the whole island cycle through the screens, as a person would: it erupts on
/// the island until the magma is spent, sells (plainly and with the rewarded advert in turn), waits for the sinking,
/// visits the shop to buy what it can afford, and builds again. It answers the advert question at the first start
/// (its age, no personalisation), closes interstitials as soon as they let it and watches rewarded adverts to their
/// end. Its presses reach the game by <see cref="eInput"/>: a pointer injected at the widgets' positions, or only
/// keys or only gamepad presses through focus navigation.
/// </summary>
public sealed class AutoPlayer : Component, IReportSource
{
    public enum eInput
    {
        POINTER,
        KEYS,
        GAMEPAD,
    }

    /// <summary>The player's presses come as a touch of their own, so a window's mouse never cuts into them.</summary>
    public const int FINGER = AutoPlayerPointerHands.FINGER;

    /// <summary>How the presses reach the game (scene data).</summary>
    internal eInput _input = eInput.POINTER;

    internal float _targetRadius = 12f;
    internal Vector2 _holdTimeRange = new(0.15f, 2.2f);
    internal Vector2 _pauseRange = new(0.2f, 1.5f);
    /// <summary>Seconds to look at the finished island before selling it (the value is recomputed meanwhile).</summary>
    internal float _admireTime = 4f;
    /// <summary>Seconds out of magma after which it sells even if a ball is still on the move.</summary>
    internal float _patience = 25f;

    private RandomSource _random = new(0);
    private AutoPlayerHands _hands = null!;
    private float _pauseTimer;
    private float _idleTimer;
    private bool _shopVisitDue;
    private bool _nextSaleRewarded;
    private int _eruptions, _plainSales, _rewardedSales, _shopVisits, _purchaseClicks, _advertsClosed;
    private int _pointerEvents;
    private int _shopWaits;

    public eInput _pInput => _input;

    protected override void Awake()
    {
        _random = new RandomSource(unchecked(SceneObject.Runtime.Seed * 7919 + 17));
        _hands = _input == eInput.POINTER ? new AutoPlayerPointerHands(_random) : new AutoPlayerFocusHands(_random, _input == eInput.GAMEPAD);
        // A run that continues a stored game may already afford something.
        _shopVisitDue = true;
    }

    protected override void Update()
    {
        // Every pointer event the game received, whoever made it: keys and pad play must show none.
        _pointerEvents += Input.FramePointerEvents.Count;
        float dt = GameTime.DeltaTime;
        if (_hands._pIsBusy)
        {
            _hands.Step(dt);
            return;
        }
        // What covers the game comes first: the advert question, and adverts, answered as a player would.
        if (AnswerConsentDialog() || WatchAdvert()) return;
        var state = GameStateController._pInstance;
        var screens = ScreenController._pInstance;
        if (state == null || screens == null) return;

        _pauseTimer -= dt;
        if (_pauseTimer > 0f) return;

        switch (state._pState)
        {
            case GameStateController.eState.BUILDING:
                Build(dt);
                break;
            case GameStateController.eState.SELLING:
                Sell();
                break;
            case GameStateController.eState.ISLAND_SINKING:
                _shopVisitDue = true;
                break;
            case GameStateController.eState.SHOP:
                Shop();
                break;
        }
    }

    /// <summary>The first start's advert question: the stated age, and adverts that are not personalised.</summary>
    private bool AnswerConsentDialog()
    {
        var dialog = AdConsentDialog._pInstance;
        if (!AdConsentDialog._pIsOpen || dialog == null) return false;
        if (dialog._pStep == AdConsentDialog.eStep.AGE) Click(dialog._continueButton);
        else Click(dialog._dontPersonaliseButton);
        return true;
    }

    /// <summary>An interstitial is closed once it lets itself be; a rewarded video is watched to its end first.</summary>
    private bool WatchAdvert()
    {
        var overlay = AdOverlay._pInstance;
        if (overlay is not { _pIsFullScreenOpen: true }) return false;
        bool watched = overlay._pFullScreenKind != EFullScreenAdKind.REWARDED_VIDEO || overlay._pVideoFinished;
        if (overlay._pCanClose && watched && Click(overlay._pCloseButton)) _advertsClosed++;
        return true;
    }

    private void Build(float dt)
    {
        var screen = Screen_Building._pInstance;
        var volcano = VolcanoManager._pInstance;
        if (screen is not { _pCanInteract: true } || volcano == null) return;

        if (_shopVisitDue)
        {
            _shopVisitDue = false;
            if (UnlockManager._pInstance?.IsAnyItemUnlockable() == true && Click(screen._shopButton))
            {
                _shopVisits++;
                return;
            }
        }

        if (volcano._pNumMagmaBalls >= 1)
        {
            _idleTimer = 0f;
            if (volcano._pCoolDownTimer > 0f) return;
            _hands.TryErupt(PickSpot(), () => _random.Range(_holdTimeRange.X, _holdTimeRange.Y), OnErupted);
            return;
        }

        // Out of magma: once nothing is in the air any more, admire the island a moment, then sell it. A person
        // does not wait for ever on a ball that keeps rolling.
        _idleTimer += dt;
        bool settled = volcano._pActiveMagmas.Count == 0 && volcano._pMagmaSources.Count == 0;
        if (_idleTimer < _admireTime || (!settled && _idleTimer < _patience)) return;
        _idleTimer = 0f;
        Click(screen._sellButton);
    }

    private void OnErupted()
    {
        _eruptions++;
        _pauseTimer = _random.Range(_pauseRange.X, _pauseRange.Y);
    }

    private void Sell()
    {
        var screen = Screen_Selling._pInstance;
        if (screen is not { _pCanInteract: true }) return;
        var button = _nextSaleRewarded ? screen._sellButtonRewardAd : screen._sellButton;
        if (button is { _pButtonActive: true })
        {
            if (!Click(button)) return;
            if (_nextSaleRewarded) _rewardedSales++;
            else _plainSales++;
            _nextSaleRewarded = !_nextSaleRewarded;
            return;
        }
        // Nothing to sell: back to building through the background.
        if ((CurrencyController._pInstance?._pIslandValue ?? 0) <= 0) _hands.TryBack(screen._background, OnClicked);
    }

    private void Shop()
    {
        var screen = Screen_Shop._pInstance;
        if (screen is not { _pCanInteract: true }) return;
        var unlocks = UnlockManager._pInstance;
        var magma = unlocks?.GetUnlockableMagma();
        var item = unlocks?.GetUnlockableItem();
        // The cheaper of the two first, as a careful player would.
        if (magma != null && (item == null || magma._pCost <= item._pCost) && Click(screen._magmaPanel?._buyButton))
        {
            _purchaseClicks++;
            return;
        }
        // Its cell scrolled into view first, as a person scrolls the strip to it; a cell that has just come into
        // view takes presses from the next frame.
        if (item is { _pState: UnlockItem.eState.LOCKED } && screen._unlockWindow is { } window)
        {
            if (_hands.TryClickShopItem(window, item, OnClicked))
            {
                _purchaseClicks++;
                _shopWaits = 0;
                return;
            }
            if (++_shopWaits < 10) return;
        }
        _shopWaits = 0;
        Click(screen._backButton);
    }

    /// <summary>Presses a widget by the player's means of input; false when it cannot be pressed now.</summary>
    private bool Click(Component? widget) => _hands.TryClick(widget, OnClicked);

    private void OnClicked() => _pauseTimer = _random.Range(_pauseRange.X, _pauseRange.Y) * 0.5f;

    // A spot of the island (ground or settled rock) near the centre.
    private Vector3 PickSpot()
    {
        var u = _random.InsideUnitCircle() * _targetRadius;
        var top = new Vector3(u.X, 200f, u.Y);
        return Physics.Raycast(top, -Vector3.UnitY, out var hit, 400f, GlobalValues.Layers.MASK_STATIC_GEOMETRY)
            ? hit.Point
            : new Vector3(u.X, 0f, u.Y);
    }

    public void AddToReport(IDictionary<string, object?> report) => report["autoplay"] = new Dictionary<string, object?>
    {
        ["input"] = _hands._pName,
        ["presses"] = _hands._pPresses,
        ["pointerEvents"] = _pointerEvents,
        ["pointerUsed"] = _pointerEvents > 0,
        ["focusMoves"] = DpadNavigator._pInstance?._pNavigationMoves ?? 0,
        ["eruptions"] = _eruptions,
        ["plainSales"] = _plainSales,
        ["rewardedSales"] = _rewardedSales,
        ["shopVisits"] = _shopVisits,
        ["purchaseClicks"] = _purchaseClicks,
        ["advertsClosed"] = _advertsClosed,
    };
}
