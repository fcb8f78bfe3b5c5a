using Isleforge.Framework.Ads;

namespace Isleforge.Game;

/// <summary>How a run's adverts are served: the local network's behaviour, or the development fake instead.</summary>
public sealed record AdsOptions
{
    public LocalAdNetworkBehaviour Network { get; init; } = LocalAdNetworkBehaviour.Default;

    /// <summary>Serve every advert type with the development fake instead of the mediation backend.</summary>
    public bool UseFake { get; init; }

    public static AdsOptions Default { get; } = new();
}
