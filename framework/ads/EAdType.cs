namespace Isleforge.Framework.Ads;

/// <summary>The advert types a backend can serve.</summary>
public enum EAdType
{
    NULL = 0,
    INTERSTITIAL = 1,
    BANNER = 2,
    REWARD_VIDEO = 3,
}
