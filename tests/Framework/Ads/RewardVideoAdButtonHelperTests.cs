/*
 * Checks the helper behind a "watch an advert" button: which result each press reports and which
 * presses it counts. Button builds a helper that is ready to be pressed, and the scripted ad
 * system plays the network. Results are collected in a list, so its length shows that each press
 * was answered once.
 */
using Isleforge.Engine;
using Isleforge.Framework.Ads;
using Xunit;

namespace Isleforge.Tests.Framework.Ads;

public sealed class RewardVideoAdButtonHelperTests
{
    /// <summary>
    /// The call order matters: the helper is set up and initialised, then marked as shown. A press
    /// on a button that is not marked as shown ends in ERROR.
    /// </summary>
    private static RewardVideoAdButtonHelper Button(AdsFixture f, bool ftue)
    {
        var helper = new SceneObject("RewardButton").AddComponent<RewardVideoAdButtonHelper>();
        helper.SceneObject.AddComponent<Button>();
        helper.Setup("bonus", ftue, "bonus_button");
        helper.Initialize();
        helper.OnButtonShown();
        return helper;
    }

    [Fact]
    public void FirstPressInFtueMode_IsRewardedWithoutAnAdvert_TheSecondWatchesOne()
    {
        using var f = new AdsFixture();
        var helper = Button(f, ftue: true);
        Assert.True(helper._pIsFTUEMode);
        var results = new List<EShowAdResult>();
        // The return value tells whether an advert was started, not whether the player was
        // rewarded: false here, although the result is REWARDED.
        Assert.False(helper.OnButtonPressed(results.Add));
        Assert.Equal(new[] { EShowAdResult.REWARDED }, results);
        // The press count is stored under a key ending in the id given to Setup, and the free
        // reward counts as a press.
        Assert.Equal(1, StoredSettings.GetInt("RVABC_bonus"));
        Assert.Equal(0, f.System.Displays[EAdType.REWARD_VIDEO]);

        f.System.Load(EAdType.REWARD_VIDEO);
        Assert.True(helper.OnButtonPressed(results.Add));
        Assert.Equal(1, f.System.Displays[EAdType.REWARD_VIDEO]);

        // A press while its advert runs is busy and not counted.
        helper.OnButtonPressed(results.Add);
        Assert.Equal(EShowAdResult.BUSY, results[^1]);
        Assert.Equal(2, StoredSettings.GetInt("RVABC_bonus"));

        f.System.OnRewardVideoAdShown();
        f.System.OnRewardVideoAdCompleted();
        f.System.OnRewardVideoAdClosed();
        Assert.Equal(EShowAdResult.REWARDED, results[^1]);
        // Three presses, three results: the free reward, the busy refusal and the watched advert.
        Assert.Equal(3, results.Count);
    }

    [Fact]
    public void EveryPress_GetsOneResult_WhicheverWayItEnds()
    {
        using var f = new AdsFixture();
        var helper = Button(f, ftue: false);
        var results = new List<EShowAdResult>();

        // Nothing is loaded yet. The press fails as NOT_READY but is still counted, unlike a busy
        // one.
        helper.OnButtonPressed(results.Add);
        Assert.Equal(EShowAdResult.NOT_READY, results[^1]);
        Assert.Equal(1, helper._pPressedCount);

        f.System.Load(EAdType.REWARD_VIDEO);
        helper.OnButtonPressed(results.Add);
        f.System.OnRewardVideoAdShown();
        // Closed with no reward reported; the result is expected without a frame step.
        f.System.OnRewardVideoAdClosed();
        Assert.Equal(EShowAdResult.NOT_REWARDED, results[^1]);

        // After this the press is rejected with ERROR and the count stays at 2.
        helper.OnButtonGone();
        helper.OnButtonPressed(results.Add);
        Assert.Equal(EShowAdResult.ERROR, results[^1]);
        Assert.Equal(2, helper._pPressedCount);
        Assert.True(f.Logged(LogLevel.Error, "[RewardVideoAdButtonHelper (bonus)] OnButtonPressed: Button not marked as shown"));
        Assert.Equal(3, results.Count);
    }
}
