namespace Isleforge.Framework.Ads;

/// <summary>Replaces the advert facade as the source of rewarded videos for the rewarded-video buttons.</summary>
public interface IRewardVideoAdHandler
{
    bool _pIsRewardVideoAdReady { get; }

    /// <summary>As the facade's plain rewarded show: true when accepted, then the callbacks follow.</summary>
    bool ShowRewardVideoAd(Action? onShown, Action? onContinue, Action? onComplete);
}
