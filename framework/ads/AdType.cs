namespace Isleforge.Framework.Ads;

public static class AdType
{
    /// <summary>Every real advert type, in value order.</summary>
    public static readonly IReadOnlyList<EAdType> AD_TYPES = new[] { EAdType.INTERSTITIAL, EAdType.BANNER, EAdType.REWARD_VIDEO };
}
