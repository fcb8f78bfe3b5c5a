namespace Isleforge.Framework.Ads;

/// <summary>An advert network's backend kept for its configuration; it takes no part in this build.</summary>
public sealed class AdSystem_Adincube : InertAdSystem
{
    public string _androidAppKey = "";
    public string _iosAppKey = "";
    public int _bannerSize;
    public int _bannerPos;

    private bool _hasAskedUserConsent;

    public override string _pAdSystemId => "AdinCube";

    public bool _pHasAskedUserConsent => _hasAskedUserConsent;

    /// <summary>The user accepted or declined the network's consent question.</summary>
    public void OnUserConsentAnswered(bool accepted) => _hasAskedUserConsent = true;
}
