namespace Isleforge.Framework.Ads;

/// <summary>
/// An advert network's backend kept for its configuration; it takes no part in this build. It keeps the user's age
/// to choose between its adult and child account keys.
/// </summary>
public sealed class AdSystem_IronSource : InertAdSystem
{
    public string _appKeyAndroid = "";
    public string _appKey_iOS = "";
    public string _appKeyAndroid_Child = "";
    public string _appKey_iOS_Child = "";
    public bool _isEnableChildAppKeys;
    public int _maxChildAge;
    public List<EAdType> _adTypes = new();
    public EBannerSize _bannerSize;
    public int _bannerPos;

    private int _userAge;

    public override string _pAdSystemId => "IronSource";

    public override void SetUserAge(int age) => _userAge = age;

    /// <summary>The account key for the user: the child key for a child when child keys are on.</summary>
    public string _pAccountKey => _isEnableChildAppKeys && _userAge <= _maxChildAge ? _appKeyAndroid_Child : _appKeyAndroid;

    /// <summary>The network's rewarded availability changed.</summary>
    public void OnRewardedVideoAvailabilityChanged(bool available)
    {
        if (available) OnRewardVideoAdReady();
    }
}
