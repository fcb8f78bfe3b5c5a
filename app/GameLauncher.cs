using Isleforge.Engine;
using Isleforge.Game;

namespace Isleforge.App;

/// <summary>Builds the host the command line asks for, loads the scene and runs it.</summary>
public static class GameLauncher
{
    public static int Run(CommandLine cl)
    {
        Log.AddSink(new ConsoleLogSink());
        if (cl.Headless) Log.ConsoleLevel = LogLevel.Warning;
        var fileLog = OpenFileLog(out string? logFailure);
        var stop = new StopRequest();
        using var signals = new TerminationSignals(stop);
        CrashFile.WatchOtherThreads();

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
            SaveTracePath = cl.SaveTracePath,
            Stop = stop,
        };
        int code;
        try
        {
            code = RunHost(cl, options);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"isleforge: {e.Message}");
            code = e.ExitCode;
        }
        catch (InvalidOperationException e) when (e.Message.Contains("window", StringComparison.OrdinalIgnoreCase))
        {
            Log.Error(e.Message);
            code = ExitCodes.Failure;
        }
        catch (Exception e)
        {
            code = CrashFile.Handle(e);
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

    private static int RunHost(CommandLine cl, HostOptions options)
    {
        if (cl.Headless)
        {
            using var host = new HeadlessHost(options);
            LoadScene(host.Runtime, cl);
            return host.Run();
        }
        using var window = new WindowHost(options);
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
            var sink = new FileLogSink(folder, DateTime.Now);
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

    private static void LoadScene(Runtime runtime, CommandLine cl)
    {
        if (cl.UiDemo) UiDemoScene.Load(runtime);
        else if (cl.Scene == "placeholder") PlaceholderScene.Load(runtime);
        else
        {
            DefaultScene.Load(runtime, cl.Autoplay, StartEnvironment(cl));
            if (cl.MagmaFactor != 1f) UnlockManager._pInstance?.ScaleMagmaLevels(cl.MagmaFactor);
            if (cl.ShowScreen != null)
                new SceneObject("ScreenPreview").AddComponent<ScreenPreview>().Target = ScreenPreview.StateFor(cl.ShowScreen);
        }
    }
}
