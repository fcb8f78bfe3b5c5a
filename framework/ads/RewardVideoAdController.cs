namespace Isleforge.Framework.Ads;

/// <summary>
/// The rewarded video's controller: adds the closed and reward-earned events. A reward that the network reports after
/// the close still reaches the requester: the close keeps the waiting reward callbacks aside until the reward comes
/// or the next display is requested.
/// </summary>
public sealed class RewardVideoAdController : AdControllerBase
{
    private Action[]? _onNextCompletedAfterClosed;

    public OneShotEvent _pOnNextClosed { get; } = new();
    public OneShotEvent _pOnNextCompleted { get; } = new();

    /// <summary>Reward callbacks of a closed display whose reward has not been reported yet.</summary>
    public bool _pHasCompletedAfterClosed => _onNextCompletedAfterClosed != null;

    public void OnClosed()
    {
        SetReadyOrNot();
        _pOnNextClosed.Fire();
        if (_pOnNextCompleted.HasCallbacks) _onNextCompletedAfterClosed = _pOnNextCompleted.Take();
        OnResetEvents();
    }

    public void OnCompleted()
    {
        _pOnNextCompleted.Fire();
        var kept = _onNextCompletedAfterClosed;
        if (kept == null) return;
        _onNextCompletedAfterClosed = null;
        OneShotEvent.Invoke(kept);
    }

    protected override void OnPreShowAd() => _onNextCompletedAfterClosed = null;

    protected override void OnResetEvents()
    {
        base.OnResetEvents();
        _pOnNextClosed.Clear();
        _pOnNextCompleted.Clear();
    }
}
