using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// A debug stand-in for the advert policy that shows no adverts: a rewarded request completes with the reward after
/// 5 seconds of game time; an interstitial request completes at once, except every third, which takes 5 seconds.
/// No game code uses it.
/// </summary>
public sealed class ProjectAdFacadeTester : Component
{
    public const float DELAY = 5f;

    private readonly List<(float due, Action run)> _pending = new();
    private int _interstitialCalls;

    public void ShowRewardVideoAd(Action<bool>? onComplete) => Later(() => onComplete?.Invoke(true));

    public void ShowInterstitial(Action? onComplete)
    {
        _interstitialCalls++;
        if (_interstitialCalls % ProjectAdFacade.CALLS_PER_INTERSTITIAL == 0) Later(() => onComplete?.Invoke());
        else onComplete?.Invoke();
    }

    private void Later(Action run) => _pending.Add((GameTime.Time + DELAY, run));

    protected override void Update()
    {
        float now = GameTime.Time;
        for (int i = 0; i < _pending.Count;)
        {
            if (_pending[i].due > now)
            {
                i++;
                continue;
            }
            var run = _pending[i].run;
            _pending.RemoveAt(i);
            run();
        }
    }
}
