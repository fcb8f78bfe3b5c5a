using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Keeps a panel inside the screen's safe area (clear of cut-outs) and, while a banner advert shows, above a bottom
/// strip as tall as the banner, whose height is a share of the screen width. Re-applied whenever either changes.
/// </summary>
public sealed class UIScreenSafeRect : Component
{
    private RectTransform? _panel;
    private Rect _safeArea;
    private float _bannerHeightProportionOfWidth;

    protected override void Awake()
    {
        _panel = GetComponent<RectTransform>();
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        var safe = Screen.SafeArea;
        float proportion = ProjectAdFacade._pIsBannerShowing ? ProjectAdFacade.GetBottomBannerProportionOfWidth() : 0f;
        if (safe == _safeArea && proportion == _bannerHeightProportionOfWidth) return;
        _safeArea = safe;
        _bannerHeightProportionOfWidth = proportion;
        if (_panel == null) return;
        float w = Screen.Width, h = Screen.Height;
        // The safe area is in pixels with y down; anchors are fractions with y up.
        float bottom = h - (safe.Y + safe.Height), top = h - safe.Y;
        _panel.AnchorMin = new Vector2(safe.X / w, bottom / h + w / h * proportion);
        _panel.AnchorMax = new Vector2((safe.X + safe.Width) / w, top / h);
    }
}
