using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Framework.Ads;

/// <summary>
/// Draws adverts in the game window, over everything else: a banner across the bottom strip, and full-screen
/// adverts (an interstitial whose close button appears after a countdown, a rewarded "video" with an animated card, a
/// progress bar and a countdown, or the development fake's plain viewer). A full-screen advert takes every pointer
/// event and holds the application paused while it is open, as an advert that takes a phone's screen does. Escape
/// and the close button dismiss it once it may be closed; a rewarded video may be closed early, without its reward.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string LOG_TAG = "[AdOverlay] ";

    /// <summary>Above every canvas of the game.</summary>
    public const int SORT_ORDER = 1000;

    /// <summary>Focus navigation's depth of a full-screen advert: above every screen and dialog of the game.</summary>
    public const int DPAD_DEPTH = 1000;

    private static AdOverlay? _instance;

    private Canvas _canvas = null!;
    private RectTransform _banner = null!, _fullScreen = null!, _card = null!, _artFrame = null!;
    private Image _bannerBackground = null!, _bannerArt = null!, _cardBackground = null!, _cardArt = null!, _progressFill = null!;
    private Label _bannerTitle = null!, _bannerText = null!, _cardTitle = null!, _cardText = null!, _countdown = null!, _footer = null!, _callToAction = null!;
    private static readonly Color CallToActionColour = new(1f, 0.78f, 0.18f);
    private RectTransform _progress = null!;
    private Button _closeButton = null!;
    private Action? _onBannerClick;
    private bool _bannerHeld;

    private FullScreenAdRequest? _request;
    private float _openTime;
    private bool _videoFinished;
    private float? _heldSeconds;

    public static AdOverlay? _pInstance => _instance;

    /// <summary>The overlay of the runtime, created (surviving scene changes) when there is none.</summary>
    public static AdOverlay Ensure()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        var obj = new SceneObject("AdOverlay");
        SceneObject.DontDestroyOnLoad(obj);
        return obj.AddComponent<AdOverlay>();
    }

    public bool _pIsBannerVisible => _banner.SceneObject.ActiveSelf;

    public bool _pIsFullScreenOpen => _request != null;

    public EFullScreenAdKind? _pFullScreenKind => _request?.Kind;

    /// <summary>The open advert may be dismissed now.</summary>
    public bool _pCanClose => _request != null && SecondsOpen >= CloseDelay(_request);

    /// <summary>The open rewarded video has run to its end.</summary>
    public bool _pVideoFinished => _videoFinished;

    /// <summary>The close button, on screen once the advert may be closed.</summary>
    public Button _pCloseButton => _closeButton;

    /// <summary>The card of the open advert (pressing it is a click on the advert).</summary>
    public RectTransform _pCard => _card;

    /// <summary>The banner's strip, while it shows.</summary>
    public RectTransform _pBanner => _banner;

    private float SecondsOpen => _heldSeconds ?? GameTime.RealtimeSinceStartup - _openTime;

    /// <summary>Stops the open advert's countdown and progress where they are, or lets them go on (for screenshots).</summary>
    public void HoldClock(bool hold)
    {
        if (hold) _heldSeconds ??= SecondsOpen;
        else if (_heldSeconds is { } held)
        {
            _openTime = GameTime.RealtimeSinceStartup - held;
            _heldSeconds = null;
        }
    }

    /// <summary>Seconds the open advert has been on screen.</summary>
    public float _pSecondsOpen => _request == null ? 0f : SecondsOpen;

    private static float CloseDelay(FullScreenAdRequest r) => r.Kind == EFullScreenAdKind.INTERSTITIAL ? r.CloseDelaySeconds : 0f;

    protected override void Awake()
    {
        if (_instance != null && _instance != this && !_instance.IsDestroyed)
        {
            Log.Error(LOG_TAG + "Instance already exists");
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        if (SceneObject.GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
        _canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        _canvas.SortOrder = SORT_ORDER;
        BuildBanner();
        BuildFullScreen();
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        SceneObject.Runtime.HoldPause(this, false);
    }

    // ---- Banner ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Shows a banner in the bottom strip, in the leaderboard form of <see cref="BannerStrip"/>, centred. A banner
    /// without an advert shows <paramref name="caption"/> on its background colour.
    /// </summary>
    public void ShowBanner(HouseAdvert? advert, Color background, Action? onClick, string? caption = null)
    {
        _onBannerClick = onClick;
        _bannerBackground.Color = background;
        _bannerArt.Sprite = advert?.Art;
        _bannerArt.SceneObject.SetActive(advert?.Art != null);
        _bannerTitle.Text = advert?.Title ?? caption ?? "";
        _bannerText.Text = advert?.Text ?? "";
        _bannerTitle.Alignment = advert == null ? TextAlignment.MiddleCenter : TextAlignment.LowerLeft;
        LayOutBanner();
        _banner.SceneObject.SetActive(!_bannerHeld);
    }

    public void HideBanner()
    {
        _banner.SceneObject.SetActive(false);
        _bannerHeld = false;
        _onBannerClick = null;
    }

    /// <summary>
    /// Keeps a showing banner off the screen (under a menu that takes the whole window) or brings it back. The
    /// banner stays shown as far as the network is concerned; a held banner is not refreshed.
    /// </summary>
    public void HoldBanner(bool hold)
    {
        if (hold == _bannerHeld) return;
        _bannerHeld = hold;
        _banner.SceneObject.SetActive(!hold);
    }

    /// <summary>A banner is up but held off the screen.</summary>
    public bool _pIsBannerHeld => _bannerHeld;

    /// <summary>The banner's rectangle in window pixels while it is on screen.</summary>
    public Rect? _pBannerScreenRect => _banner.SceneObject.ActiveSelf ? _banner.ScreenRect : null;

    // ---- Full screen -------------------------------------------------------------------------------------------

    /// <summary>Opens a full-screen advert; false (and nothing changes) while another is open.</summary>
    public bool OpenFullScreen(FullScreenAdRequest request)
    {
        if (_request != null)
        {
            Log.Warning(LOG_TAG + "OpenFullScreen: Another full-screen advert is open");
            return false;
        }
        _request = request;
        _openTime = GameTime.RealtimeSinceStartup;
        _heldSeconds = null;
        _videoFinished = false;
        var advert = request.Advert;
        var accent = advert?.Accent ?? new Color(0.3f, 0.3f, 0.35f);
        _cardBackground.Color = Color.Lerp(new Color(0.07f, 0.08f, 0.13f), accent, 0.25f);
        _cardArt.Sprite = advert?.Art;
        _artFrame.SceneObject.SetActive(advert?.Art != null);
        _cardTitle.Text = request.Kind == EFullScreenAdKind.DEVELOPER_VIEWER ? "Fake advert" : advert?.Title ?? "";
        _cardText.Text = request.Kind == EFullScreenAdKind.DEVELOPER_VIEWER
            ? "Development viewer: " + request.Caption + "\nClose it to go on."
            : advert?.Text ?? "";
        _progressFill.Color = accent;
        _progress.SceneObject.SetActive(request.Kind == EFullScreenAdKind.REWARDED_VIDEO);
        _callToAction.Text = request.Kind == EFullScreenAdKind.INTERSTITIAL && advert != null ? "In the shop now \u2192" : "";
        _fullScreen.SceneObject.SetActive(true);
        SceneObject.Runtime.HoldPause(this, true);
        Refresh();
        return true;
    }

    /// <summary>Dismisses the open advert, as the close button does; false when it may not be closed yet.</summary>
    public bool Close()
    {
        if (_request == null || !_pCanClose) return false;
        var request = _request;
        _request = null;
        _fullScreen.SceneObject.SetActive(false);
        // Whoever opened it hears of the close before the game is back from it.
        request.OnClosed?.Invoke(_videoFinished);
        SceneObject.Runtime.HoldPause(this, false);
        return true;
    }

    protected override void Update()
    {
        if (_banner.SceneObject.ActiveSelf) LayOutBanner();
        if (_request == null) return;
        if (_request.Kind == EFullScreenAdKind.REWARDED_VIDEO && !_videoFinished && SecondsOpen >= _request.VideoSeconds)
        {
            _videoFinished = true;
            _request.OnVideoFinished?.Invoke();
        }
        Refresh();
        if (Input.GetKeyDown(Key.Escape)) Close();
    }

    private void Refresh()
    {
        var r = _request;
        if (r == null) return;
        float t = SecondsOpen;
        bool canClose = _pCanClose;
        _closeButton.SceneObject.SetActive(canClose);
        _countdown.SceneObject.SetActive(!canClose);
        _countdown.Text = "Close in " + Math.Max(1, (int)MathF.Ceiling(CloseDelay(r) - t));
        switch (r.Kind)
        {
            case EFullScreenAdKind.REWARDED_VIDEO:
                float left = MathF.Max(0f, r.VideoSeconds - t);
                _progressFill.FillAmount = r.VideoSeconds <= 0f ? 1f : Math.Clamp(t / r.VideoSeconds, 0f, 1f);
                _footer.Text = _videoFinished ? "Reward earned! Close to collect it." : "Reward in " + (int)MathF.Ceiling(left) + " s";
                break;
            case EFullScreenAdKind.INTERSTITIAL:
                _footer.Text = "";
                break;
            default:
                _footer.Text = "";
                break;
        }
        // The card's picture bobs and breathes: an advert that moves.
        float pulse = 1f + 0.06f * MathF.Sin(t * MathF.PI * 1.6f);
        _artFrame.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
        _artFrame.Transform.LocalEulerAngles = new Vector3(0f, 0f, 4f * MathF.Sin(t * MathF.PI * 0.8f));
    }

    // ---- Building ----------------------------------------------------------------------------------------------

    private void LayOutBanner()
    {
        var rect = BannerStrip.BannerRect(Screen.Width, Screen.Height);
        float scale = _canvas.ScaleFactor, height = rect.Height / scale;
        _banner.SizeDelta = new Vector2(rect.Width / scale, height);
        _bannerArt.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(height * 0.15f, 0f), new Vector2(height * 0.8f, height * 0.8f));
        float textLeft = _bannerArt.SceneObject.ActiveSelf ? height * 1.1f : 16f;
        _bannerTitle.RectTransform.Stretch(textLeft, height * 0.5f, 120f, height * 0.08f);
        _bannerText.RectTransform.Stretch(textLeft, height * 0.1f, 120f, height * 0.52f);
        _bannerTitle.FontSize = _bannerText.FontSize * 1.35f;
        _bannerText.FontSize = Math.Clamp(height * 0.2f, 12f, 28f);
        _bannerTitle.FontSize = Math.Clamp(height * 0.3f, 16f, 40f);
    }

    private void BuildBanner()
    {
        _banner = UiBuilder.Element("Banner", this);
        _banner.AnchorMin = _banner.AnchorMax = new Vector2(0.5f, 0f);
        _banner.Pivot = new Vector2(0.5f, 0f);
        _banner.AnchoredPosition = Vector2.Zero;
        _bannerBackground = UiBuilder.Image(_banner, Color.Black);
        var button = _banner.SceneObject.AddComponent<Button>();
        button.OnClick.Add(() => _onBannerClick?.Invoke());
        _bannerArt = UiBuilder.Image(UiBuilder.Element("Art", _banner), Color.White);
        _bannerArt.PreserveAspect = true;
        _bannerArt.RaycastTarget = false;
        _bannerTitle = UiBuilder.Label(UiBuilder.Element("Title", _banner), "", 30f, Color.White, TextAlignment.LowerLeft);
        _bannerTitle.Font = UiFont.Bold;
        _bannerText = UiBuilder.Label(UiBuilder.Element("Text", _banner), "", 20f, new Color(0.9f, 0.92f, 0.97f), TextAlignment.UpperLeft);
        var badge = UiBuilder.Element("AdBadge", _banner, new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(72f, 36f));
        UiBuilder.Image(badge, new Color(1f, 0.85f, 0.2f), UiSprites.RoundedRect(10), ImageType.Sliced).RaycastTarget = false;
        UiBuilder.Label(UiBuilder.Stretched("Label", badge), "AD", 20f, new Color(0.1f, 0.1f, 0.1f)).Font = UiFont.Bold;
        _banner.SceneObject.SetActive(false);
    }

    private void BuildFullScreen()
    {
        _fullScreen = UiBuilder.Stretched("FullScreen", this);
        // The backdrop takes every press that misses the card: nothing of the game below reacts.
        UiBuilder.Image(_fullScreen, new Color(0.02f, 0.03f, 0.06f, 0.82f));

        _card = UiBuilder.Element("Card", _fullScreen, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 500f));
        _cardBackground = UiBuilder.Image(_card, new Color(0.1f, 0.11f, 0.16f), UiSprites.RoundedRect(24), ImageType.Sliced);
        _card.SceneObject.AddComponent<Button>().OnClick.Add(() => _request?.OnClick?.Invoke());
        // Keys and pads reach only the close button: a press on the card is a click on the advert.
        _card.SceneObject.AddComponent<DpadSkip>();

        var badge = UiBuilder.Element("AdBadge", _card, new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(72f, 36f));
        UiBuilder.Image(badge, new Color(1f, 0.85f, 0.2f), UiSprites.RoundedRect(10), ImageType.Sliced).RaycastTarget = false;
        UiBuilder.Label(UiBuilder.Stretched("Label", badge), "AD", 20f, new Color(0.1f, 0.1f, 0.1f)).Font = UiFont.Bold;

        var close = UiBuilder.Element("CloseButton", _card, new Vector2(1f, 1f), new Vector2(-18f, -18f), new Vector2(64f, 64f));
        _closeButton = UiBuilder.Button(close, "\u00d7", () => Close(), new Color(0.2f, 0.22f, 0.3f, 0.95f), 40f);
        _countdown = UiBuilder.Label(UiBuilder.Element("Countdown", _card, new Vector2(1f, 1f), new Vector2(-24f, -28f), new Vector2(200f, 40f)),
            "", 24f, new Color(0.8f, 0.84f, 0.92f), TextAlignment.MiddleRight);

        _artFrame = UiBuilder.Element("Art", _card, new Vector2(0f, 0.5f), new Vector2(70f, 40f), new Vector2(250f, 250f));
        UiBuilder.Image(_artFrame, new Color(1f, 1f, 1f, 0.08f), UiSprites.Circle(256)).RaycastTarget = false;
        _cardArt = UiBuilder.Image(UiBuilder.Stretched("Picture", _artFrame, 24f), Color.White);
        _cardArt.PreserveAspect = true;
        _cardArt.RaycastTarget = false;

        var text = UiBuilder.Element("Copy", _card);
        text.Stretch(380f, 130f, 48f, 100f);
        _callToAction = UiBuilder.Label(UiBuilder.Element("CallToAction", _card, new Vector2(0f, 0f), new Vector2(380f, 150f), new Vector2(430f, 44f)),
            "", 26f, CallToActionColour, TextAlignment.MiddleLeft);
        _callToAction.RectTransform.Pivot = Vector2.Zero;
        _callToAction.Font = UiFont.Bold;
        _cardTitle = UiBuilder.Label(UiBuilder.Element("Title", text), "", 48f, Color.White, TextAlignment.UpperLeft);
        _cardTitle.RectTransform.Stretch(0f, 0f, 0f, 0f);
        _cardTitle.Font = UiFont.Bold;
        _cardText = UiBuilder.Label(UiBuilder.Element("Text", text), "", 28f, new Color(0.86f, 0.9f, 0.98f), TextAlignment.UpperLeft);
        _cardText.RectTransform.Stretch(0f, 0f, 0f, 78f);
        _cardText.Wrap = true;

        _progress = UiBuilder.Element("Progress", _card, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(760f, 16f));
        UiBuilder.Image(_progress, new Color(1f, 1f, 1f, 0.15f)).RaycastTarget = false;
        _progressFill = UiBuilder.Image(UiBuilder.Stretched("Fill", _progress), Color.White, null, ImageType.Filled);
        _progressFill.FillMethod = FillMethod.Horizontal;
        _progressFill.RaycastTarget = false;
        _footer = UiBuilder.Label(UiBuilder.Element("Footer", _card, new Vector2(0.5f, 0f), new Vector2(0f, 92f), new Vector2(760f, 36f)),
            "", 26f, new Color(0.95f, 0.95f, 1f), TextAlignment.MiddleLeft);

        foreach (var label in _card.SceneObject.GetComponentsInChildren<Label>(includeInactive: true)) label.RaycastTarget = false;
        var dpad = _fullScreen.SceneObject.AddComponent<DpadScreen>();
        dpad._depth = DPAD_DEPTH;
        dpad._isBlocking = true;
        dpad._initialFocus = () => dpad.ElementFor(_closeButton);
        dpad._onBack = () => Close();
        _fullScreen.SceneObject.SetActive(false);
    }
}
