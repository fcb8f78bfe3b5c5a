using System.Globalization;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Framework.Ads;

namespace Isleforge.Game;

/// <summary>
/// The pause menu over the game: resume, master and effects volume, mute, full screen or windowed, window size,
/// the personalised-advert answer (shown; its button asks again with the consent dialog over the menu), quit.
/// Escape on the building screen or the gear button opens it; Escape or
/// Resume closes it. Game time stands still while it is open. Every change is stored at once and applied.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>Volume steps of the − and + buttons.</summary>
    public const float VOLUME_STEP = 0.1f;

    private static PauseMenu? _instance;

    // Scene references.
    internal SceneObject? _panel;
    internal Label? _masterText, _effectsText, _muteText, _displayText, _sizeText, _consentText;
    internal Button? _resumeButton, _gearButton;

    public static PauseMenu? _pInstance => _instance;

    public static bool _pIsOpen => _instance?._panel?.ActiveSelf == true;

    /// <summary>
    /// Open, or closed during this frame (or the gallery over the game is): the frame's keys were the menu's, not
    /// the screens'.
    /// </summary>
    public static bool _pHasTheKeys => _pIsOpen || _instance?._closedOnFrame == GameTime.FrameCount || GalleryScreen._pHasTheKeys;

    private int _closedOnFrame = -1;
    private bool _dialogWasOpen;

    protected override void Awake()
    {
        _instance = this;
        _panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        if (Runtime.Current is { } r) r.TimeScale = 1;
    }

    protected override void Update()
    {
        // The advert question asked again over the menu: the menu shows the new answer once it is given.
        bool dialogOpen = AdConsentDialog._pIsOpen;
        if (_dialogWasOpen && !dialogOpen && _pIsOpen) Refresh();
        _dialogWasOpen = dialogOpen;
        if (!Input.GetKeyDown(Key.Escape) || GalleryScreen._pHasTheKeys) return;
        // The topmost window owns Escape: the advert question, or a full-screen advert, over everything else.
        if (dialogOpen || AdOverlay._pInstance is { _pIsFullScreenOpen: true }) return;
        if (_pIsOpen) Close();
        // Elsewhere Escape steps back to building; only there does it open the menu.
        else if (ScreenController._pInstance?._pCurrentScreen is Screen_Building { _pCanInteract: true }) Open();
    }

    public void Open()
    {
        if (_panel == null || _pIsOpen) return;
        _panel.SetActive(true);
        Runtime.RequireCurrent().TimeScale = 0;
        // The menu takes the whole window: no advert over or under it.
        AdOverlay._pInstance?.HoldBanner(true);
        Refresh();
        UISounds.Play_Click();
    }

    public void Close()
    {
        if (_panel == null || !_pIsOpen) return;
        _panel.SetActive(false);
        _closedOnFrame = GameTime.FrameCount;
        Runtime.RequireCurrent().TimeScale = 1;
        AdOverlay._pInstance?.HoldBanner(false);
        UISounds.Play_Click();
    }

    public void OnGearClick()
    {
        if (_pIsOpen) Close();
        else Open();
    }

    public void OnMasterDown() => Change(() => AudioSettings.Volume = Step(AudioSettings.Volume, -1));
    public void OnMasterUp() => Change(() => AudioSettings.Volume = Step(AudioSettings.Volume, 1));
    public void OnEffectsDown() => Change(() => AudioSettings.EffectsVolume = Step(AudioSettings.EffectsVolume, -1));
    public void OnEffectsUp() => Change(() => AudioSettings.EffectsVolume = Step(AudioSettings.EffectsVolume, 1));
    public void OnMute() => Change(() => AudioSettings.Muted = !AudioSettings.Muted);
    public void OnDisplay() => Change(() => WindowSettings.SetFullscreen(!WindowSettings.Fullscreen));
    public void OnSizeDown() => Change(() => StepSize(-1));
    public void OnSizeUp() => Change(() => StepSize(1));

    /// <summary>Asks again: the consent dialog opens over the menu, which stays open and then shows the new answer.</summary>
    public void OnConsent()
    {
        var dialog = AdConsentDialog._pInstance;
        if (dialog == null) return;
        UISounds.Play_Click();
        dialog.Open();
    }

    public void OnQuit()
    {
        StoredSettings.Save();
        if (WindowSettings.Window is { } w) w.RequestClose();
        else Log.Info("Quit asked for without a window: nothing to close.");
    }

    private void Change(Action change)
    {
        change();
        StoredSettings.Save();
        Refresh();
        UISounds.Play_Click();
    }

    private static float Step(float volume, int direction) =>
        Math.Clamp(MathF.Round(volume / VOLUME_STEP + direction) * VOLUME_STEP, 0f, 1f);

    /// <summary>The next or previous offered size, from the one in use (or the nearest below it).</summary>
    private static void StepSize(int direction)
    {
        var sizes = WindowSettings.OfferedSizes;
        var current = WindowSettings.Size;
        int at = -1;
        for (int i = 0; i < sizes.Count; i++) if (sizes[i] == current) at = i;
        int next = at < 0 ? (direction > 0 ? 0 : sizes.Count - 1) : (at + direction + sizes.Count) % sizes.Count;
        WindowSettings.SetSize(sizes[next].Width, sizes[next].Height);
    }

    internal void Refresh()
    {
        Set(_masterText, Percent(AudioSettings.Volume));
        Set(_effectsText, Percent(AudioSettings.EffectsVolume));
        Set(_muteText, AudioSettings.Muted ? "Muted" : "On");
        Set(_displayText, WindowSettings.Fullscreen ? "Full screen" : "Windowed");
        Set(_sizeText, string.Create(CultureInfo.InvariantCulture, $"{WindowSettings.Size.Width} × {WindowSettings.Size.Height}"));
        Set(_consentText, ConsentText());
    }

    /// <summary>The advert answer as the menu shows it; a player under 16 is never asked the second question.</summary>
    internal static string ConsentText()
    {
        if (AdFacade._pHasUserAge && !AdFacade._pIsPlayerAdultAge) return "No (under 16)";
        if (!AdFacade._pHasPersonalizedAdConsentAnswer) return "Not asked";
        return AdFacade._pHasPersonalizedAdConsent ? "Yes" : "No";
    }

    private static string Percent(float v) => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(v * 100f)}%");

    /// <summary>The menu's last line, from the build info: "Isleforge 0.1.0 (1f915ce4d74a), built 2027-01-03".</summary>
    public static string AboutText()
    {
        string commit = QuarnBuildInfo._pCommit, date = QuarnBuildInfo._pBuildDate;
        return QuarnBuildInfo._pTitle + " " + QuarnBuildInfo._pVersion + (commit.Length > 0 ? " (" + commit[..Math.Min(12, commit.Length)] + ")" : "")
            + ", built " + date[..Math.Min(10, date.Length)];
    }

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
