using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Game;

namespace Isleforge.App;

/// <summary>
/// Builds the host the command line asks for, starts the boot scene (which loads the island when the start-up
/// jobs are done) and runs it. The termination signals end the run cleanly (<see cref="TerminationSignals"/>); an
/// exception that escapes the game loop leaves a crash file (<see cref="CrashFile"/>); a data folder that cannot be
/// used ends the start with one line.
/// </summary>
public static class GameLauncher
{
    /// <summary>The stored setting naming the time server.</summary>
    public const string TIME_SERVER_KEY = "TIME_SERVER";

    public static int Run(CommandLine cl)
    {
        // The last lines of the log, for the crash file.
        var logBuffer = new LogBufferSink();
        Log.AddSink(logBuffer);
        // A failure on another thread ends the process; it still leaves its crash file.
        AppDomain.CurrentDomain.UnhandledException += (_, a) =>
        {
            if (a.ExceptionObject is Exception e) CrashFile.Report(logBuffer.Buffer, e);
        };
        Log.AddSink(new ConsoleLogSink());
        // A framework gallery's point is its log: headless runs keep its info lines.
        if (cl.Headless && cl.FrameworkDemo == null) Log.ConsoleLevel = LogLevel.Warning;
        var fileLog = OpenFileLog(out string? logFailure);
        var stop = new StopRequest();
        using var signals = new TerminationSignals(stop);

        int seed = cl.SeedGiven ? cl.Seed : Environment.TickCount;
        var options = new HostOptions
        {
            Seed = seed,
            FixedStepsPerSecond = GlobalValues.Physics.STEPS_PER_SECOND,
            Frames = cl.Frames,
            FrameDeltaTime = cl.FrameDeltaTime,
            FixedFrameDelta = cl.FrameDeltaGiven,
            DrawLastFrames = cl.DrawLast,
            DataDir = cl.DataDir,
            ReportPath = cl.ReportPath,
            ScreenshotPath = cl.ScreenshotPath,
            Width = cl.Width,
            Height = cl.Height,
            Fullscreen = cl.Fullscreen,
            UseStoredWindowMode = !cl.WindowModeGiven,
            UseStoredWindowSize = !cl.ResolutionGiven,
            SaveTracePath = cl.SaveTracePath,
            Stop = stop,
            WindowIcon = () => AppIcon.Paint(64).ToTexture(),
        };
        int code;
        try
        {
            code = RunHost(cl, options);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"isleforge: {e.Message}");
            code = ExitCodeFor(e.Problem);
        }
        catch (OutputFileException e)
        {
            Console.Error.WriteLine($"isleforge: {e.Message}.");
            code = ExitCodes.Failure;
        }
        catch (InvalidOperationException e) when (e.Message.Contains("window", StringComparison.OrdinalIgnoreCase))
        {
            Log.Error(e.Message);
            code = ExitCodes.Failure;
        }
        catch (Exception e)
        {
            Log.Error($"Unhandled exception: {e.GetType().Name}: {e.Message}");
            code = CrashFile.Report(logBuffer.Buffer, e);
        }
        finally
        {
            if (fileLog != null)
            {
                Log.RemoveSink(fileLog);
                fileLog.Dispose();
                logFailure ??= fileLog.Failure is { } f ? $"the log file {fileLog.FilePath} could not be written ({f})" : null;
            }
        }
        if (logFailure == null || code != ExitCodes.Ok) return code;
        Log.Warning($"The run was not logged to a file: {logFailure}.");
        return ExitCodes.Failure;
    }

    /// <summary>A data folder another copy holds is told apart from one that cannot be used at all.</summary>
    internal static int ExitCodeFor(DataFolderProblem problem) => problem == DataFolderProblem.InUse ? ExitCodes.InUse : ExitCodes.Usage;

    private static int RunHost(CommandLine cl, HostOptions options)
    {
        if (cl.Headless)
        {
            using var host = new HeadlessHost(options);
            LoadScene(host.Runtime, cl);
            return host.Run();
        }
        // Found and made while the window opens.
        UiFont.ResolveAhead();
        var physicsThreads = Task.Run(() => PhysicsWorld.MakeThreads(DefaultScene.BusyFrameThreads));
        StartupJit.Start(cl.DataDir, options.InMemorySettings);
        using var window = new WindowHost(options);
        // Before any physics step: the library's pool must not change while a world steps.
        physicsThreads.Wait();
        StartupJit.StopOnceActive(window, DefaultScene.Name);
        LoadScene(window.Runtime, cl);
        return window.Run();
    }

    private static FileLogSink? OpenFileLog(out string? failure)
    {
        failure = null;
        string? folder = DataPaths.LogFolder();
        if (folder == null)
        {
            Log.Info("There is no home folder: logging to a file is off.");
            return null;
        }
        try
        {
            var sink = new FileLogSink(folder, AppIdentity.Current.LogFilePrefix, DateTime.Now);
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said again at the end of a run that otherwise went well (it changes the exit code then).
            failure = $"the log file could not be created in {folder} ({SafeFile.Describe(e)})";
            Log.Info($"Logging to a file is off: {failure}.");
            return null;
        }
    }

    /// <summary>The environment of a demo run (the game itself always starts tropical); the name was checked when parsed.</summary>
    private static EnvironmentController.eEnvironmentType StartEnvironment(CommandLine cl) =>
        Enum.TryParse<EnvironmentController.eEnvironmentType>(cl.Environment, ignoreCase: true, out var type)
            ? type
            : EnvironmentController.eEnvironmentType.TROPICAL;

    private static void PaintArt()
    {
        try { UiArt.PaintAll(); }
        catch (Exception e) { Log.Warning($"The interface's art could not be painted ahead: {e.Message}; it is painted when first shown."); }
    }

    private static void LoadScene(Runtime runtime, CommandLine cl)
    {
        if (cl.CrashAfter > 0) runtime.AddSystem(new CrashTestSystem(runtime, cl.CrashAfter));
        // A framework gallery shows one service at work: it starts without the game's start-up.
        if (cl.FrameworkDemo == "social")
        {
            SocialDemoScene.Load(runtime);
            return;
        }
        // The time server: this run's, else the stored setting; empty means the device clock.
        string timeServer = cl.TimeServer ?? StoredSettings.GetString(TIME_SERVER_KEY, "");
        // The interface's art is painted while the loading screen shows, off the main thread.
        Task.Run(PaintArt);
        BootScene.Load(runtime, _ => BuildIsland(cl), new BootScene.Options(timeServer, cl.SceneBundle, (float)cl.SlowStartup, cl.DataDir, new AdsOptions { Network = cl.Ads, UseFake = cl.FakeAds }));
    }

    /// <summary>The island scene as the command line wants it: autoplay, start environment, a screen to show.</summary>
    private static void BuildIsland(CommandLine cl)
    {
        DefaultScene.Build(cl.Autoplay, startEnvironment: StartEnvironment(cl), autoplayInput: AutoplayInput(cl));
        // Every island sold is kept in the data folder's gallery.
        new SceneObject("IslandGallery").AddComponent<IslandGallery>().Use(GalleryStore.ForDataFolder(DataPaths.PersistentFolder));
        if (cl.MagmaFactor != 1f) new SceneObject("MagmaFactor").AddComponent<MagmaFactor>()._factor = cl.MagmaFactor;
        if (cl.ShowScreen != null)
        {
            var preview = new SceneObject("ScreenPreview").AddComponent<ScreenPreview>();
            preview.Target = ScreenPreview.StateFor(cl.ShowScreen);
            preview.Menu = cl.ShowScreen.Equals("menu", StringComparison.OrdinalIgnoreCase);
            preview.Gallery = cl.ShowScreen.Equals("gallery", StringComparison.OrdinalIgnoreCase);
        }
        if (cl.Advert != null && AdvertPreview.TryParse(cl.Advert, out var advert))
            new SceneObject("AdvertPreview").AddComponent<AdvertPreview>().Type = advert;
    }

    private static AutoPlayer.eInput AutoplayInput(CommandLine cl) => cl.AutoplayInput switch
    {
        "keys" => AutoPlayer.eInput.KEYS,
        "gamepad" => AutoPlayer.eInput.GAMEPAD,
        _ => AutoPlayer.eInput.POINTER,
    };
}
