using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Game;

namespace Isleforge.App;

/// <summary>
/// The scene the program starts in: the start-up facade with its jobs, the loading screen, and the hand-over to
/// the island once every job is done. Start-up work of the framework's services joins as further children of
/// "Startup" (numbered ones run in their number order, one after another; unnumbered ones alongside).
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

    /// <summary>Registers the island under its scene name and loads the boot scene, which will load it.</summary>
    public static Scene Load(Runtime runtime, Action<Scene> buildIsland, float slowStartupSeconds = 0f, string? dataDir = null)
    {
        runtime.RegisterScene(DefaultScene.Name, buildIsland);
        return runtime.LoadScene(Name, _ => Build(DefaultScene.Name, slowStartupSeconds, dataDir));
    }

    public static void Build(string nextScene, float slowStartupSeconds = 0f, string? dataDir = null)
    {
        var startup = new SceneObject("Startup");
        var facade = startup.AddComponent<InitialisationFacade>();
        facade._orderByNumberPrefix = true;
        new SceneObject("1 BuildInfo", startup.Transform).AddComponent<BuildInfoLoader>();
        new SceneObject("BootParams", startup.Transform).AddComponent<WebGLBootParams>();
        AnalyticsSetup.Build(startup.Transform, AnalyticsSetup.EventFolder(dataDir));
        if (slowStartupSeconds > 0)
        {
            var slow = new SceneObject("SlowStartup", startup.Transform).AddComponent<SlowStartupJob>();
            slow._seconds = slowStartupSeconds;
            slow._timeout = slowStartupSeconds + InitialisationObject.DEFAULT_TIMEOUT;
        }

        LoadingScreen.Build(Style);
        // The hand-over: the island loads through the engine's scene list once the queue is done.
        new SceneObject("SceneLoad").AddComponent<StartupSceneLoad>()._sceneName = nextScene;
    }
}
