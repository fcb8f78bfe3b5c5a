namespace Isleforge.Framework.Ads;

/// <summary>The banner's controller: adds hiding, which waits for a requested banner to reach the screen first.</summary>
public sealed class BannerAdController : AdControllerBase
{
    public Action? _pHideBanner { get; set; }

    public bool HideBanner()
    {
        switch (_pState)
        {
            case EAdState.SHOW_REQUESTED:
                // Hidden the moment it reaches the screen.
                _pOnNextShown.Add(() => HideBanner());
                return true;
            case EAdState.SHOWING:
                OnResetEvents();
                _pHideBanner?.Invoke();
                SetReadyOrNot();
                return true;
            default:
                return true;
        }
    }
}
