/*
 * Covers the ad systems that serve no real adverts here: the inert backends, the engine backend,
 * the IronSource key choice and the in-editor fake. Tests that need the facade build a fixture
 * without starting it, add systems below the facade's object, set their fields and then start it.
 * The order matters because systems are picked at start-up.
 */
using Isleforge.Engine;
using Isleforge.Framework.Ads;
using Xunit;

namespace Isleforge.Tests.Framework.Ads;

public sealed class OtherAdSystemsTests
{
    /// <summary>
    /// Parents the new object to the facade's transform, which is where the tests place the systems
    /// it is to consider.
    /// </summary>
    private static void AddBelow(AdFacade facade, Func<SceneObject, Component> add, string name) =>
        add(new SceneObject(name, facade.Transform));

    [Fact]
    public void TheInertBackendsAndAnUnselectedFake_TakeNoPart_AndAreSwitchedOff()
    {
        using var f = new AdsFixture(start: false);
        AddBelow(f.Facade, o => o.AddComponent<AdSystem_Adincube>(), "Adincube");
        AddBelow(f.Facade, o => o.AddComponent<AdSystem_IronSource>(), "IronSource");
        AddBelow(f.Facade, o => o.AddComponent<AdSystem_EngineAds>(), "EngineAds");
        AddBelow(f.Facade, o => o.AddComponent<AdSystem_FakeInEditor>(), "Fake");
        f.Start();
        // Four systems were added and one is counted: the fixture's own. The others must also have
        // their scene objects deactivated.
        Assert.True(f.Logged(LogLevel.Info, "[AdFacade] Active system count: 1"));
        Assert.All(new[] { "Adincube", "IronSource", "EngineAds", "Fake" },
            name => Assert.False(f.Facade.Transform.Children.First(c => c.SceneObject.Name == name).SceneObject.ActiveSelf));
    }

    [Fact]
    public void TheEngineBackendRefusesShowsWithoutCallingBack_AndIronSourcePicksItsChildKeyForAChild()
    {
        // Created directly, without a scene object, since refusing a show needs none. All
        // callbacks share one counter, so a zero proves that none of them ran.
        var engine = new AdSystem_EngineAds();
        int calls = 0;
        Assert.False(engine.ShowInterstitial(null, () => calls++, () => calls++, () => calls++));
        Assert.False(engine.ShowRewardVideo(null, () => calls++, () => calls++, () => calls++, () => calls++));
        Assert.Equal(0, calls);

        using var f = new AdsFixture(start: false);
        var iron = new SceneObject("IronSource").AddComponent<AdSystem_IronSource>();
        iron._appKeyAndroid = "adult";
        iron._appKeyAndroid_Child = "child";
        iron._isEnableChildAppKeys = true;
        iron._maxChildAge = 12;
        // The age limit is inclusive: with a maximum of 12, age 12 gets the child key and age 13
        // the adult one.
        iron.SetUserAge(12);
        Assert.Equal("child", iron._pAccountKey);
        iron.SetUserAge(13);
        Assert.Equal("adult", iron._pAccountKey);
    }

    [Fact]
    public void TheFake_ServesEveryTypeThroughItsViewer_AndItsRewardAfterTheEndStillRewards()
    {
        using var f = new AdsFixture(systems: 0, start: false);
        // Two objects work together: this one prepares and displays the adverts, while the system
        // below connects it to the facade. The 0.5 second prepare time is why the reward video is
        // not ready at start but is after 0.6 seconds.
        new SceneObject("FakeAds").AddComponent<FakeAdsInEditor>()._adPrepareTime = 0.5f;
        var fake = new SceneObject("Fake", f.Facade.Transform).AddComponent<AdSystem_FakeInEditor>();
        // Selects the fake. The first test leaves this unset and expects the fake to be switched
        // off.
        fake._useForDevelopment = true;
        f.Facade._prepareRewardVideoOnInit = f.Facade._prepareBannerOnInit = true;
        f.Start();
        Assert.Equal("FakeAdsInEditor", f.Facade._pRewardVideoNetwork);
        Assert.False(f.Facade._pRewardVideoReady);
        f.StepSeconds(0.6f);
        Assert.True(f.Facade._pRewardVideoReady);

        var answers = new List<bool>();
        Assert.True(f.Facade.ShowRewardVideo(answers.Add));
        var overlay = AdOverlay._pInstance!;
        Assert.Equal(EFullScreenAdKind.DEVELOPER_VIEWER, overlay._pFullScreenKind);
        Assert.True(f.Facade._pRewardVideoShowing);
        // The viewer closes, the continuation comes before the reward: the facade waits for it and rewards.
        Assert.True(overlay.Close());
        Assert.Equal(new[] { true }, answers);

        // The banner: a second show keeps the second click callback.
        int first = 0, second = 0;
        Assert.True(f.Facade.ShowBanner(null, () => first++));
        // Goes straight to the fake, past the facade, while the banner is already up. One click
        // then gives (0, 1): the later callback has replaced the earlier one.
        FakeAdsInEditor._pInstance!.ShowBanner(null, () => second++);
        f.Step();
        Assert.True(overlay._pIsBannerVisible);
        overlay._pBanner.GetComponent<Button>()!.Click();
        Assert.Equal((0, 1), (first, second));
        Assert.True(overlay.Close());
    }
}
