namespace Isleforge.Framework.Ads;

/// <summary>One row of the mediation backend's ad unit table: the SDK's unit for an advert type on a platform and package.</summary>
public sealed record AdUnit
{
    public ETargetPlatform _platform { get; init; }
    public string _bundleID { get; init; } = "";
    public EAdType _adType { get; init; }
    public string _adUnitId { get; init; } = "";
}
