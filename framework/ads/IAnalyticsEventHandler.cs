/*
 * Lets a receiver follow rewarded-video buttons; each call passes the button concerned, so one
 * handler can serve several.
 */
namespace Isleforge.Framework.Ads;

/// <summary>Receives the life of the rewarded-video buttons for analytics.</summary>
public interface IAnalyticsEventHandler
{
    void OnRewardVideoAdButtonShown(RewardVideoAdButtonHelper button);
    /// <summary>
    /// The userAction tells what ended the appearance; otherUserActionId may be null.
    /// </summary>
    void OnRewardVideoAdButtonGone(RewardVideoAdButtonHelper button, EAnalyticsUserAction userAction, string? otherUserActionId);
    void OnRewardVideoAdStarted(RewardVideoAdButtonHelper button);
    void OnRewardVideoAdRewarded(RewardVideoAdButtonHelper button);
    void OnRewardVideoAdComplete(RewardVideoAdButtonHelper button, bool wasRewarded);
}
