using System.Diagnostics;

namespace Isleforge.Engine;

/// <summary>
/// Runs the game without a window, sound device or GPU: a manual clock advances a fixed frame delta per frame
/// and the random source is seeded, so the same seed plays the same island. Tests use it as a library:
/// build or load a scene, step frames, inspect.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly HostStorage _storage;

    public HeadlessHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        _storage = new HostStorage(Options);
        DataPaths.PersistentFolder = DataPaths.PersistentFolderFor(Options.DataDir, Options.InMemorySettings);
        Stop = Options.Stop ?? new StopRequest();
        AudioSettings.Load();
        WindowSettings.Load(Options.Fullscreen, Options.Width, Options.Height);
        Runtime = new Runtime(Options.Seed, 1.0 / Options.FixedStepsPerSecond) { ImmediateLocalReads = true };
        // The window is imaginary but keeps its configured size, so interface layout matches a window run.
        Screen.SetSize(Options.Width, Options.Height);
        Screen.OverrideSafeArea(null);
        EngineServices.Install(Runtime, headless: true);
    }

    public HostOptions Options { get; }

    public Runtime Runtime { get; }

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public StopRequest Stop { get; }

    public FrameTimer FrameTimer { get; } = new();

    public Scene Load(string name, Action<Scene> build) => Runtime.LoadScene(name, build);

    /// <summary>Runs one frame of the fixed delta.</summary>
    public void Step()
    {
        FrameTimer.Begin();
        Runtime.Advance(Options.FrameDeltaTime);
        FrameTimer.End();
    }

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until the condition holds (checked before each frame); false if it never did within maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Runs the configured number of frames (fewer when a stop is requested), writes the report if one was asked for
    /// and shuts down (quit notification, progress flushed). Returns the exit code: the signal's after a stop, a
    /// failure when the report or the last save could not be written (<see cref="ExitCodes.ForRun"/>).
    /// </summary>
    public int Run()
    {
        for (int i = 0; i < Options.Frames && !Stop.IsRequested; i++) Step();
        // The report comes after everything the way out does to the progress (an island still sinking is paid), so
        // it agrees with the file.
        Runtime.Quit();
        bool reported = WriteReportIfAsked();
        Runtime.Shutdown();
        return ExitCodes.ForRun(Stop, reported);
    }

    public Dictionary<string, object?> BuildReport() => RunReport.Build(Runtime, FrameTimer, _wall.Elapsed.TotalSeconds);

    /// <summary>Writes the report if one was asked for; false when it could not be written.</summary>
    public bool WriteReportIfAsked() => Options.ReportPath == null || RunReport.Write(Options.ReportPath, BuildReport());

    public void Dispose()
    {
        Runtime.Dispose();
        _storage.Dispose();
    }
}
