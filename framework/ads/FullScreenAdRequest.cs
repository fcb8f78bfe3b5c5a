namespace Isleforge.Framework.Ads;

/// <summary>
/// What to show full screen and whom to tell: <see cref="OnClick"/> for a press on the advert,
/// <see cref="OnVideoFinished"/> when a rewarded video has run to its end, <see cref="OnClosed"/> (with whether the
/// video had finished) when the viewer is dismissed.
/// </summary>
public sealed record FullScreenAdRequest
{
    public EFullScreenAdKind Kind { get; init; }
    public HouseAdvert? Advert { get; init; }

    /// <summary>The developer viewer's caption (its argument: "interstitial", "rewardVideo" or "banner").</summary>
    public string? Caption { get; init; }

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float CloseDelaySeconds { get; init; }

    /// <summary>Seconds a rewarded video runs.</summary>
    public float VideoSeconds { get; init; }

    public Action? OnClick { get; init; }
    public Action? OnVideoFinished { get; init; }
    public Action<bool>? OnClosed { get; init; }
}
