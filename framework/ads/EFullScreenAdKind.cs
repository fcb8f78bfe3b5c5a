namespace Isleforge.Framework.Ads;

/// <summary>What the advert overlay shows full screen.</summary>
public enum EFullScreenAdKind
{
    /// <summary>An advert with a close button that appears after a countdown.</summary>
    INTERSTITIAL,

    /// <summary>An advert "video" with a progress bar that earns its reward when it runs to its end.</summary>
    REWARDED_VIDEO,

    /// <summary>The development fake's viewer: a plain card that stays until the developer closes it.</summary>
    DEVELOPER_VIEWER,
}
