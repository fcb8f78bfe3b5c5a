using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Game;

namespace Isleforge.App;

/// <summary>
/// The scene the program starts in: the start-up facade with its jobs and the loading screen. Start-up work of the
/// framework's services joins as further children of "Startup" (numbered ones run in their number order, one after
/// another; unnumbered ones alongside). The last job is the scene loader: once the others are done it loads the
/// island (built in, or from a scene bundle), which replaces the boot scene. The internet time runs alongside and
/// does not hold the island back.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";

    /// <summary>The game's colours on the loading screen.</summary>
    public static readonly LoadingScreen.Style Style = new(
        Background: UiArt.Ink,
        Title: UiArt.Gold,
        BarTrack: new Color(0.2f, 0.24f, 0.34f),
        BarFill: UiArt.MagmaColor,
        Text: new Color(0.85f, 0.88f, 0.95f),
        TitleText: "Isleforge");

    /// <summary>
    /// The start-up's settings from the command line: the time server ("" for the device clock), a scene bundle, and
    /// how the adverts are served (none leaves them out).
    /// </summary>
    public sealed record Options(string TimeServer = "", string? SceneBundle = null, float SlowStartupSeconds = 0f, string? DataDir = null,
        AdsOptions? Ads = null);

    /// <summary>Downloads in flight at once through the global queue.</summary>
    public const int MAX_CONCURRENT_DOWNLOADS = 4;

    /// <summary>Registers the island under its scene name and loads the boot scene, which will load it.</summary>
    public static Scene Load(Runtime runtime, Action<Scene> buildIsland, float slowStartupSeconds = 0f, string? dataDir = null) =>
        Load(runtime, buildIsland, new Options(SlowStartupSeconds: slowStartupSeconds, DataDir: dataDir));

    public static Scene Load(Runtime runtime, Action<Scene> buildIsland, Options options)
    {
        runtime.RegisterScene(DefaultScene.Name, buildIsland);
        return runtime.LoadScene(Name, _ => Build(DefaultScene.Name, options));
    }

    public static void Build(string nextScene, Options options)
    {
        float slowStartupSeconds = options.SlowStartupSeconds;
        var startup = new SceneObject("Startup");
        var facade = startup.AddComponent<InitialisationFacade>();
        facade._orderByNumberPrefix = true;
        new SceneObject("1 BuildInfo", startup.Transform).AddComponent<BuildInfoLoader>();
        new SceneObject("BootParams", startup.Transform).AddComponent<WebGLBootParams>();
        AnalyticsSetup.Build(startup.Transform, AnalyticsSetup.EventFolder(options.DataDir));
        // The adverts start alongside, and outlive the boot scene to serve the island.
        if (options.Ads != null) AdsSceneData.Build(options.Ads, startup.Transform);
        if (slowStartupSeconds > 0)
        {
            var slow = new SceneObject("SlowStartup", startup.Transform).AddComponent<SlowStartupJob>();
            slow._seconds = slowStartupSeconds;
            slow._timeout = slowStartupSeconds + InitialisationObject.DEFAULT_TIMEOUT;
        }

        // Before the scene loader: it waits for every job made so far except the adverts, which start alongside and
        // serve the island once their network is up (the game plays on without them meanwhile, as it does when they
        // fail); waiting for them would hold the island for the network's start-up.
        var islandDepends = startup.Transform.Children.Select(c => c.SceneObject.GetComponent<InitialisationObject>())
            .Where(o => o != null && !(o is InitialisationProxy { _targetScript: Framework.Ads.AdFacade })).ToList();

        var time = new SceneObject("InternetTime", startup.Transform);
        var internetTime = time.AddComponent<InternetTime>();
        internetTime._initType = EInitializeType.INIT_FACADE;
        internetTime._timeServerUrl = options.TimeServer;
        internetTime._serverTimeSyncPeriodSecs = 300f;
        // Shorter than the job's own limit, so the service says itself that it stopped waiting.
        internetTime._initWaitTimeout = InitialisationObject.DEFAULT_TIMEOUT - 1f;
        time.AddComponent<InitialisationProxy>()._targetScript = internetTime;

        new SceneObject("GlobalDownloadQueue", startup.Transform).AddComponent<GlobalDownloadQueue>()._maxConcurrentDownloads = MAX_CONCURRENT_DOWNLOADS;

        var loaderObject = new SceneObject("SceneLoader", startup.Transform);
        var loader = loaderObject.AddComponent<SceneLoader>();
        loader.levelName = nextScene;
        loader.assetbundle = options.SceneBundle != null;
        loader._bundleFilePath = options.SceneBundle;
        var job = loaderObject.AddComponent<InitialisationProxy>();
        job._targetScript = loader;
        job._initDepends.AddRange(islandDepends);

        LoadingScreen.Build(Style);
    }
}
