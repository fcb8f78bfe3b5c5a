/*
 * Checks the way from the boot scene to the running island, in process where single frames matter
 * and through the launched program for its version line, start-up report and crash file. The
 * in-process tests load the boot scene into a test host and step it until GameStateController has
 * an instance, which marks the island as up. They share static state with other tests, so each
 * clears the analytics queue before it creates its host.
 */
using System.Text.Json;
using Isleforge.App;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Game;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.App;

public sealed class StartupTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-startup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Headless_TheLoadingScreenRisesTo1_ThenTheIslandRuns()
    {
        // Events that earlier tests' islands queued would hold the analytics start-up (and so the island) back.
        AnalyticsFacade.ClearQueue();
        using var host = TestHost.Create();
        BootScene.Load(host.Runtime, _ => DefaultScene.Build(effects: false), slowStartupSeconds: 0.5f);
        // Looked up while the boot scene is still there and kept afterwards: the later checks ask
        // this same object whether it was destroyed and what its version label said.
        var screen = host.Runtime.FindObjectOfType<LoadingScreen>()!;
        var shown = new List<float>();
        // The limit of 120 frames turns a start-up that hangs into a failed assertion below
        // instead of an endless loop.
        for (int frame = 0; frame < 120 && GameStateController._pInstance == null; frame++)
        {
            host.Step();
            // The step that brings the island destroys the screen, so that frame adds no value.
            if (!screen.IsDestroyed) shown.Add(screen._pShownProgress);
        }

        Assert.True(shown.Count > 20, "the slow job should hold the loading screen for about 30 frames");
        Assert.True(shown[0] > 0 && shown[0] < 1, $"first frame shows {shown[0]}");
        // Compares the values with a sorted copy: 0.1, 0.3, 0.2 would sort to 0.1, 0.2, 0.3 and
        // fail, while equal neighbours pass.
        Assert.Equal(shown.OrderBy(p => p), shown);            // never moves back
        // The scene loader is the last job: the island replaces the boot scene while that job is still running.
        Assert.InRange(shown[^1], 0.85f, 1f);
        Assert.Contains("Version ", screen._versionLabel!.Text);

        Assert.NotNull(GameStateController._pInstance);
        Assert.True(screen.IsDestroyed);                        // the boot scene made way for the island
        host.StepFrames(3);
        Assert.Equal(GameStateController.eState.BUILDING, GameStateController._pInstance!._pState);
        Assert.True(InitialisationFacade._pInstance!._pHasFiredFinished);
        Assert.Equal(0, host.Runtime.ExceptionCount);
    }

    [Fact]
    public void TheIsland_DoesNotWaitForTheAdvertNetworkToStart_WhichThenServesIt()
    {
        AnalyticsFacade.ClearQueue();
        using var host = TestHost.Create();
        BootScene.Load(host.Runtime, _ => DefaultScene.Build(effects: false), new BootScene.Options(Ads: new AdsOptions()));
        var network = host.Runtime.FindObjectOfType<Isleforge.Framework.Ads.LocalAdNetwork>()!;
        // Set before the first step. The loop below allows at most 90 frames, about 1.5 s, so the
        // island can only appear in time if it does not wait for these 3 s.
        network._initialiseSeconds = 3f;
        for (int frame = 0; frame < 90 && GameStateController._pInstance == null; frame++) host.Step();

        var adverts = Isleforge.Framework.Ads.AdFacade._pInstance!;
        Assert.NotNull(GameStateController._pInstance);
        Assert.False(adverts._pIsInitialized);
        // 200 frames are about 3.3 s, enough for the network to finish even if the island had come
        // up at once.
        host.StepFrames(200);
        Assert.True(adverts._pIsInitialized);
        Assert.True(InitialisationFacade._pInstance!._pHasFiredFinished);
        Assert.Equal(0, host.Runtime.ExceptionCount);
    }

    [Trait("Category", "Slow")]
    [Fact]
    public void TheExecutable_PrintsItsVersion_AndReportsItsStartup()
    {
        var (code, stdout, _) = AppProcess.Run(TimeSpan.FromMinutes(1), "--version");
        Assert.Equal(0, code);
        // A build without a recorded commit has to match as well, hence the alternative. The
        // pattern is not anchored at its end, so more output may follow.
        Assert.Matches(@"^isleforge \d+\.\d+\.\d+ \((commit [0-9a-f]{40}|no commit recorded), built \d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ\)", stdout);

        string report = Path.Combine(_dir, "r.json");
        (code, _, var err) = AppProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--frames", "60", "--seed", "2",
            "--data-dir", Path.Combine(_dir, "data"), "--report", report);
        Assert.True(code == 0, err);
        var startup = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("startup");
        Assert.True(startup.GetProperty("finished").GetBoolean());
        var jobs = startup.GetProperty("jobs").EnumerateArray().ToList();
        Assert.Contains(jobs, j => j.GetProperty("name").GetString() == "1 BuildInfo");
        // Assert.All passes on an empty list; the check for the BuildInfo job above rules that
        // out.
        Assert.All(jobs, j => Assert.Equal("FINISHED", j.GetProperty("state").GetString()));
        Assert.All(jobs, j => Assert.True(j.GetProperty("seconds").GetDouble() >= 0));
        Assert.True(startup.GetProperty("seconds").GetDouble() >= 0);
    }

    [Trait("Category", "Slow")]
    [Fact]
    public void AnExceptionOutOfTheGameLoop_LeavesACrashFileWithTheLastLogLines()
    {
        // The crash is asked for at frame 60, well before the 200 frames run out, so the run
        // cannot end normally first.
        var psi = AppProcess.StartInfo("--headless", "--frames", "200", "--crash-after", "60", "--data-dir", Path.Combine(_dir, "data"));
        // Moves the folder for crash files under _dir, so the test leaves the user's own logs
        // alone and finds only the file of this run.
        psi.Environment["XDG_STATE_HOME"] = _dir;
        var (code, _, err) = AppProcess.Run(psi, TimeSpan.FromMinutes(2));
        Assert.Equal(CrashFile.EXIT_CODE, code);

        // Single demands exactly one crash file; its path must also appear in the error output, so
        // that whoever ran the program can find it.
        var crash = Directory.GetFiles(Path.Combine(_dir, "isleforge", "logs"), "crash-*.log").Single();
        Assert.Contains(crash, err);
        string text = File.ReadAllText(crash);
        Assert.Contains("Crash test at frame 60", text);
        Assert.Contains("[info] @", text);                       // time-stamped lines from before the crash
        Assert.Contains("[SceneLoader] Loading scene 'Island'", text);
    }
}
