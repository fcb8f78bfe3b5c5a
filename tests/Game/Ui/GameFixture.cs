using Isleforge.Engine;
using Isleforge.Tests.Support;
using Isleforge.Framework.Ads;
using Isleforge.Game;
using Xunit;

namespace Isleforge.Tests.Game.Ui;

/// <summary>The default scene headless (no sounds or particles), driven through the interface's pointer routing.</summary>
internal static class GameFixture
{
    public static Screen_Building Building => Screen_Building._pInstance!;
    public static Screen_Selling Selling => Screen_Selling._pInstance!;
    public static Screen_Shop Shop => Screen_Shop._pInstance!;
    public static GameStateController State => GameStateController._pInstance!;
    public static CurrencyController Currency => CurrencyController._pInstance!;
    public static UnlockManager Unlocks => UnlockManager._pInstance!;

    /// <summary>The game with a stored currency; <paramref name="tune"/> edits the scene's data before it wakes.</summary>
    public static HeadlessHost Create(int storedCurrency = 0, Action<Runtime>? tune = null, int seed = 5, int width = 1280, int height = 720)
    {
        Input.Reset();
        var host = new HeadlessHost(new HostOptions { FixedStepsPerSecond = TestHost.StepsPerSecond, Seed = seed, InMemorySettings = true, Width = width, Height = height });
        host.Runtime.RethrowExceptions = true;
        if (storedCurrency != 0) StoredSettings.SetInt(CurrencyController.SAVE_KEY, storedCurrency);
        host.Load("Island", _ =>
        {
            DefaultScene.Build(autoplay: false, effects: false);
            tune?.Invoke(Runtime.Current!);
        });
        return host;
    }

    /// <summary>
    /// The game with its adverts, as a run starts it: the adverts start up first, in a scene of their own that they
    /// outlive, then the island loads. The advert question is answered already (no personalisation) unless
    /// <paramref name="consentAnswered"/> is false;
    /// <paramref name="tuneAds"/> edits the advert objects before they wake.
    /// </summary>
    public static HeadlessHost CreateWithAds(LocalAdNetworkBehaviour? network = null, Action<AdFacade>? tuneAds = null, int storedCurrency = 0,
        Action<Runtime>? tune = null, bool consentAnswered = true)
    {
        Input.Reset();
        var host = new HeadlessHost(new HostOptions { FixedStepsPerSecond = TestHost.StepsPerSecond, Seed = 5, InMemorySettings = true });
        host.Runtime.RethrowExceptions = true;
        if (storedCurrency != 0) StoredSettings.SetInt(CurrencyController.SAVE_KEY, storedCurrency);
        if (consentAnswered)
        {
            StoredSettings.SetInt(AdFacade.SAVE_KEY_USER_AGE, 30);
            StoredSettings.SetInt(AdFacade.SAVE_KEY_PERSONALIZED_AD_CONSENT, 0);
        }
        host.Load("Boot", _ =>
        {
            var facade = AdsSceneData.Build(new AdsOptions { Network = network ?? LocalAdNetworkBehaviour.Default });
            tuneAds?.Invoke(facade);
        });
        Island.StepUntil(host, () => AdFacade._pInstance?._pIsInitialized == true, 120, "adverts started");
        host.Load("Island", _ =>
        {
            DefaultScene.Build(autoplay: false, effects: false);
            tune?.Invoke(Runtime.Current!);
        });
        return host;
    }

    public static T Find<T>(Runtime runtime) where T : class => runtime.FindObjectsOfType<T>(includeInactive: true).First();

    /// <summary>The catalogue of the scene, edited before the unlock manager wakes.</summary>
    public static Action<Runtime> Catalogue(Action<List<UnlockItem>, List<UnlockMagma>> edit) =>
        runtime =>
        {
            var unlocks = Find<UnlockManager>(runtime);
            edit(unlocks._unlockItems, unlocks._unlockMagmas);
        };

    public static void StepUntilActive(HeadlessHost host, Screen_Base screen) =>
        Island.StepUntil(host, () => screen._pState == Screen_Base.eState.ACTIVE, 120, $"{screen.GetType().Name} shown");

    /// <summary>A press and release on a widget's centre, routed at the start of the next frame.</summary>
    public static void Click(HeadlessHost host, Component widget)
    {
        PointerSimulator.Click(widget);
        host.Step();
    }

    public static string Text(Label? label) => label?.Text ?? "";

    public static void AssertShows(string text, Label? label) => Assert.Equal(text, Text(label));
}
