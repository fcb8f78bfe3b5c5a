namespace Isleforge.Framework.Ads;

/// <summary>The interstitial's controller: adds the closed event, which ends a display like an error does.</summary>
public sealed class InterstitialAdController : AdControllerBase
{
    public OneShotEvent _pOnNextClosed { get; } = new();

    public void OnClosed()
    {
        SetReadyOrNot();
        _pOnNextClosed.Fire();
        OnResetEvents();
    }

    protected override void OnResetEvents()
    {
        base.OnResetEvents();
        _pOnNextClosed.Clear();
    }
}
