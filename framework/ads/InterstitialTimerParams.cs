namespace Isleforge.Framework.Ads;

/// <summary>The interstitial pacing values, all in seconds.</summary>
public sealed class InterstitialTimerParams
{
    /// <summary>Least time between two interstitial requests.</summary>
    public float _mainDelay;

    /// <summary>Time without interstitials after a rewarded video has ended.</summary>
    public float _postRewardVideoDelay;

    /// <summary>Time without interstitials at the start of a new play session.</summary>
    public float _postStartSessionUpDelay;

    /// <summary>Time without interstitials when a session resumes after its start-of-session time had run out.</summary>
    public float _postResumeSessionDelay;

    /// <summary>A return later than this after the last session end starts a new play session.</summary>
    public float _newSessionThreshold;

    public void Copy(InterstitialTimerParams src)
    {
        _mainDelay = src._mainDelay;
        _postRewardVideoDelay = src._postRewardVideoDelay;
        _postStartSessionUpDelay = src._postStartSessionUpDelay;
        _postResumeSessionDelay = src._postResumeSessionDelay;
        _newSessionThreshold = src._newSessionThreshold;
    }
}
