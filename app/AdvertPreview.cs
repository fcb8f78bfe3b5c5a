using Isleforge.Engine;
using Isleforge.Framework.Ads;
using Isleforge.Game;

namespace Isleforge.App;

/// <summary>
/// Shows an advert over the game and keeps it there (<c>--advert</c>, for screenshots): once the autoplayer has an
/// island to sell (or, without it, once the building screen is up) it stops the player and asks the facade for an
/// interstitial or a rewarded video; a few seconds in, the advert's clock is held, so the picture shows its close
/// button or its progress half way.
/// </summary>
public sealed class AdvertPreview : Component
{
    public EAdType Type = EAdType.INTERSTITIAL;

    private bool _requested, _held;

    public static bool TryParse(string name, out EAdType type)
    {
        type = name.ToLowerInvariant() switch
        {
            "interstitial" => EAdType.INTERSTITIAL,
            "rewarded" => EAdType.REWARD_VIDEO,
            _ => EAdType.NULL,
        };
        return type != EAdType.NULL;
    }

    protected override void Update()
    {
        var facade = AdFacade._pInstance;
        var overlay = AdOverlay._pInstance;
        if (facade == null || overlay == null) return;
        if (_requested)
        {
            float holdAt = Type == EAdType.INTERSTITIAL ? 4f : 2.6f;
            if (!_held && overlay._pIsFullScreenOpen && overlay._pSecondsOpen >= holdAt)
            {
                overlay.HoldClock(true);
                _held = true;
            }
            return;
        }
        var player = SceneObject.Runtime.FindObjectsOfType<AutoPlayer>().FirstOrDefault();
        bool ready = Type == EAdType.INTERSTITIAL ? facade._pInterstitialReady : facade._pRewardVideoReady;
        bool due = player == null
            ? Screen_Building._pInstance is { _pCanInteract: true }
            : GameStateController._pInstance?._pState == GameStateController.eState.SELLING && Screen_Selling._pInstance is { _pCanInteract: true };
        if (!ready || !due) return;
        if (player != null) player.Enabled = false;
        _requested = Type == EAdType.INTERSTITIAL
            ? facade.ShowInterstitial(onShown: null, onClick: null, onContinue: null)
            : facade.ShowRewardVideo(null, null, null, null);
    }
}
