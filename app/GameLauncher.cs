using Isleforge.Engine;
using Isleforge.Game;

namespace Isleforge.App;

/// <summary>Builds the host the command line asks for, loads the scene and runs it.</summary>
public static class GameLauncher
{
    public static int Run(CommandLine cl)
    {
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
        if (cl.Headless) Log.ConsoleLevel = LogLevel.Warning;

        int seed = cl.SeedGiven ? cl.Seed : Environment.TickCount;
        var options = new HostOptions
        {
            Seed = seed,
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
        if (cl.UiDemo) UiDemoScene.Load(runtime);
        else if (cl.Scene == "placeholder") PlaceholderScene.Load(runtime);
        else
        {
            DefaultScene.Load(runtime, cl.Autoplay, StartEnvironment(cl));
            if (cl.ShowScreen != null)
                new SceneObject("ScreenPreview").AddComponent<ScreenPreview>().Target = ScreenPreview.StateFor(cl.ShowScreen);
        }
    }
}
