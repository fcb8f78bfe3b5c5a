using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Game;

namespace Isleforge.App;

/// <summary>
/// Builds the host the command line asks for, starts the boot scene (which loads the island when the start-up
/// jobs are done) and runs it. An exception that escapes the game loop leaves a crash file (<see cref="CrashFile"/>).
/// </summary>
public static class GameLauncher
{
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
        FileLogSink? fileLog = null;
        try
        {
            fileLog = new FileLogSink(DataPaths.LogFolder(), DateTime.Now);
            Log.AddSink(fileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Logging to a file is off: {e.Message}");
        }
        // A framework gallery's point is its log: headless runs keep its info lines.
        if (cl.Headless && cl.FrameworkDemo == null) Log.ConsoleLevel = LogLevel.Warning;

        int seed = cl.SeedGiven ? cl.Seed : Environment.TickCount;
        var options = new HostOptions
        {
            Seed = seed,
            Frames = cl.Frames,
            FrameDeltaTime = cl.FrameDeltaTime,
            DataDir = cl.DataDir,
            ReportPath = cl.ReportPath,
            ScreenshotPath = cl.ScreenshotPath,
            Width = cl.Width,
            Height = cl.Height,
            Fullscreen = cl.Fullscreen,
            UseStoredWindowMode = !cl.WindowModeGiven,
            UseStoredWindowSize = !cl.ResolutionGiven,
        };
        try
        {
            if (cl.Headless)
            {
                using var host = new HeadlessHost(options);
                LoadScene(host.Runtime, cl);
                return host.Run();
            }
            else
            {
                using var host = new WindowHost(options);
                LoadScene(host.Runtime, cl);
                return host.Run();
            }
        }
        catch (InvalidOperationException e) when (e.Message.Contains("window", StringComparison.OrdinalIgnoreCase))
        {
            Log.Error(e.Message);
            return 1;
        }
        catch (Exception e)
        {
            Log.Error($"Unhandled exception: {e.GetType().Name}: {e.Message}");
            return CrashFile.Report(logBuffer.Buffer, e);
        }
        finally
        {
            if (fileLog != null)
            {
                Log.RemoveSink(fileLog);
                fileLog.Dispose();
            }
        }
    }

    /// <summary>The environment of a demo run (the game itself always starts tropical); the name was checked when parsed.</summary>
    private static EnvironmentController.eEnvironmentType StartEnvironment(CommandLine cl) =>
        Enum.TryParse<EnvironmentController.eEnvironmentType>(cl.Environment, ignoreCase: true, out var type)
            ? type
            : EnvironmentController.eEnvironmentType.TROPICAL;

    private static void LoadScene(Runtime runtime, CommandLine cl)
    {
        if (cl.CrashAfter > 0) runtime.AddSystem(new CrashTestSystem(runtime, cl.CrashAfter));
        // A framework gallery shows one service at work: it starts without the game's start-up.
        if (cl.FrameworkDemo == "social") SocialDemoScene.Load(runtime);
        else BootScene.Load(runtime, _ => BuildIsland(cl), (float)cl.SlowStartup, cl.DataDir);
    }

    /// <summary>The island scene as the command line wants it: autoplay, start environment, a screen to show.</summary>
    private static void BuildIsland(CommandLine cl)
    {
        DefaultScene.Build(cl.Autoplay, startEnvironment: StartEnvironment(cl));
        if (cl.ShowScreen != null)
        {
            var preview = new SceneObject("ScreenPreview").AddComponent<ScreenPreview>();
            preview.Target = ScreenPreview.StateFor(cl.ShowScreen);
            preview.Menu = cl.ShowScreen.Equals("menu", StringComparison.OrdinalIgnoreCase);
        }
    }
}
