using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework.Ads;

namespace Isleforge.Game;

/// <summary>
/// A seeded stand-in player that plays the whole island cycle through the screens, as a person would, with pointer
/// presses injected at the widgets' positions: it erupts on the island until the magma is spent, sells (plainly and
/// with the rewarded advert in turn), waits for the sinking, visits the shop to buy what it can afford, and builds
/// again. It answers the advert question at the first start (its age, no personalisation), closes interstitials as
/// soon as they let it and watches rewarded adverts to their end.
/// </summary>
public sealed class AutoPlayer : Component, IReportSource
{
    /// <summary>The player's presses come as a touch of their own, so a window's mouse never cuts into them.</summary>
    public const int FINGER = 7;

    internal float _targetRadius = 12f;
    internal Vector2 _holdTimeRange = new(0.15f, 2.2f);
    internal Vector2 _pauseRange = new(0.2f, 1.5f);
    /// <summary>Seconds to look at the finished island before selling it (the value is recomputed meanwhile).</summary>
    internal float _admireTime = 4f;
    /// <summary>Seconds out of magma after which it sells even if a ball is still on the move.</summary>
    internal float _patience = 25f;

    private RandomSource _random = new(0);
    private bool _isHolding;
    private float _holdTimer;
    private float _holdTime;
    private float _pauseTimer;
    private float _idleTimer;
    private Vector2 _pixel;
    private bool _releasePending;
    private bool _shopVisitDue;
    private bool _nextSaleRewarded;
    private int _presses, _eruptions, _plainSales, _rewardedSales, _shopVisits, _purchaseClicks, _advertsClosed;

    protected override void Awake()
    {
        _random = new RandomSource(unchecked(SceneObject.Runtime.Seed * 7919 + 17));
        // A run that continues a stored game may already afford something.
        _shopVisitDue = true;
    }

    protected override void Update()
    {
        // A click is a press and, one frame later, its release.
        if (_releasePending)
        {
            Input.InjectPointerUp(_pixel, FINGER);
            _releasePending = false;
            _pauseTimer = _random.Range(_pauseRange.X, _pauseRange.Y) * 0.5f;
            return;
        }
        // What covers the game comes first: the advert question, and adverts, answered as a player would.
        if (AnswerConsentDialog() || WatchAdvert()) return;
        var state = GameStateController._pInstance;
        var screens = ScreenController._pInstance;
        if (state == null || screens == null) return;
        float dt = GameTime.DeltaTime;

        if (_isHolding)
        {
            Hold(dt);
            return;
        }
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
            if (volcano._pCoolDownTimer > 0f || !TryPickPixel(out var pixel)) return;
            _pixel = pixel;
            Input.InjectPointerDown(_pixel, FINGER);
            _presses++;
            _isHolding = true;
            _holdTimer = 0f;
            _holdTime = _random.Range(_holdTimeRange.X, _holdTimeRange.Y);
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

    private void Hold(float dt)
    {
        _holdTimer += dt;
        var volcano = VolcanoManager._pInstance;
        // Small movements of the finger, as a person's hold has.
        Input.InjectPointerMove(_pixel + new Vector2(_random.Range(-1f, 1f), _random.Range(-1f, 1f)), FINGER);
        if (_holdTimer < _holdTime && volcano is { _pIsVolcanoCharging: true }) return;
        // A hold past full power releases by itself; the late release then does nothing, as with a person.
        Input.InjectPointerUp(_pixel, FINGER);
        _isHolding = false;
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
        if ((CurrencyController._pInstance?._pIslandValue ?? 0) <= 0) Click(screen._background);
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
        if (item is { _pState: UnlockItem.eState.LOCKED } && screen._unlockWindow != null)
        {
            foreach (var cell in screen._unlockWindow._pUnlockItems)
            {
                if (!ReferenceEquals(cell._pUnlockItem, item)) continue;
                if (Click(cell))
                {
                    _purchaseClicks++;
                    return;
                }
            }
        }
        Click(screen._backButton);
    }

    /// <summary>Presses and releases on a widget's centre, if that is where the pointer would land on it.</summary>
    private bool Click(Component? widget)
    {
        var rect = widget?.GetComponent<RectTransform>();
        if (widget == null || rect == null || !widget.SceneObject.ActiveInHierarchy) return false;
        var pixel = rect.ScreenCenter;
        var hit = UiSystem.For(SceneObject.Runtime)?.Raycast(pixel);
        if (hit == null || !(hit == widget.SceneObject || hit.Transform.IsChildOf(widget.Transform))) return false;
        _pixel = pixel;
        Input.InjectPointerDown(pixel, FINGER);
        _releasePending = true;
        _presses++;
        return true;
    }

    // A spot of the island (ground or settled rock) near the centre, as a pixel of the main camera that the
    // building screen's touch area takes.
    private bool TryPickPixel(out Vector2 pixel)
    {
        pixel = default;
        var camera = Camera.Main;
        var touch = Screen_Building._pInstance?._touchArea;
        if (camera == null || touch == null) return false;
        var u = _random.InsideUnitCircle() * _targetRadius;
        var top = new Vector3(u.X, 200f, u.Y);
        var spot = Physics.Raycast(top, -Vector3.UnitY, out var hit, 400f, GlobalValues.Layers.MASK_STATIC_GEOMETRY)
            ? hit.Point
            : new Vector3(u.X, 0f, u.Y);
        var screen = camera.WorldToScreenPoint(spot);
        if (screen.Z <= 0f || screen.X < 0f || screen.Y < 0f || screen.X >= Screen.Width || screen.Y >= Screen.Height) return false;
        pixel = new Vector2(screen.X, screen.Y);
        return UiSystem.For(SceneObject.Runtime)?.Raycast(pixel) == touch.SceneObject;
    }

    public void AddToReport(IDictionary<string, object?> report) => report["autoplay"] = new Dictionary<string, object?>
    {
        ["presses"] = _presses,
        ["eruptions"] = _eruptions,
        ["plainSales"] = _plainSales,
        ["rewardedSales"] = _rewardedSales,
        ["shopVisits"] = _shopVisits,
        ["purchaseClicks"] = _purchaseClicks,
        ["advertsClosed"] = _advertsClosed,
    };
}
