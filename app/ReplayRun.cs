/*
 * Reads a kept island's log, builds the replay scene in a window host and plays the log there.
 * Window lets the host run at its own pace and reports whether the island ended as recorded.
 * Export takes over the frame driver instead: it steps the replay by a fixed share of island time
 * per picture and passes each picture to a sink, which writes the clip. Both go through ReadLog,
 * Options and Start, in that order.
 */
using System.Globalization;
using Isleforge.Engine;
using Isleforge.Game;

namespace Isleforge.App;

/// <summary>
/// A kept island replayed in a window of its own (<c>--replay ID</c>), or drawn off screen into a time-lapse
/// (<c>--export-timelapse ID FILE</c>). Both keep their settings in memory: the stored progress is never touched.
/// </summary>
public static class ReplayRun
{
    /// <summary>Frames a second of a time-lapse: a video's, and an animated PNG's (fewer: each frame is a whole picture).</summary>
    public const int VIDEO_FPS = 30, ANIMATION_FPS = 10;

    public static int Window(CommandLine cl)
    {
        var log = ReadLog(cl, cl.ReplayId!, out int code);
        if (log == null) return code;
        using var window = new WindowHost(Options(cl, cl.Width, cl.Height));
        var replayer = Start(window, log, cl.TimelapseSpeed);
        int result = window.Run();
        if (replayer._pResult is { } r) Console.WriteLine(GalleryCommands.Describe(cl.ReplayId!, r));
        // A mismatch turns a good exit code into a failure; any other code is kept. A replay
        // closed before it has a result keeps the window's code.
        return result == ExitCodes.Ok && replayer._pResult is { Matched: false } ? ExitCodes.Failure : result;
    }

    /// <summary>
    /// Name, tools and output file are checked before the window opens, so those errors end the run
    /// without one.
    /// </summary>
    public static int Export(CommandLine cl)
    {
        var (id, file) = cl.ExportTimelapse!.Value;
        var log = ReadLog(cl, id, out int code);
        if (log == null) return code;
        bool animation = file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".apng", StringComparison.OrdinalIgnoreCase);
        bool video = file.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".webm", StringComparison.OrdinalIgnoreCase);
        if (!animation && !video)
        {
            Console.Error.WriteLine($"isleforge: {file}: a time-lapse is an .mp4 or .webm video, or an animated .png.");
            return ExitCodes.Usage;
        }
        if (video && !FfmpegVideo.IsInstalled())
        {
            Console.Error.WriteLine($"isleforge: {file}: videos are made with ffmpeg, which is not installed; export an animated .png instead.");
            return ExitCodes.Usage;
        }
        // A size from the command line wins; otherwise an animated PNG gets a smaller picture, as
        // its frames are stored whole, and a video takes the option's default.
        var (w, h) = cl.TimelapseSizeGiven ? cl.TimelapseSize : animation ? (384, 216) : cl.TimelapseSize;
        int fps = animation ? ANIMATION_FPS : VIDEO_FPS;
        ITimelapseSink sink;
        try
        {
            // Win32Exception is among those caught below because starting a process throws it when
            // the program cannot be run.
            sink = animation ? new AnimatedPngSink(file, w, h, fps) : new FfmpegVideo(file, w, h, fps);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"isleforge: {file} cannot be written: {SafeFile.Describe(e)}.");
            return ExitCodes.Failure;
        }
        using var window = new WindowHost(Options(cl, 960, 540));
        var replayer = Start(window, log, cl.TimelapseSpeed);
        // Start has built the view by now; before that there would be no instance to take.
        var view = ReplayView._pInstance!;
        view._pStatusOverride = $"Making {Path.GetFileName(file)}…";
        // Each picture of the clip follows the island by speed ÷ frame rate seconds of its time.
        double clipStep = cl.TimelapseSpeed / (double)fps, due = 0;
        bool failed = false;
        var runtime = window.Runtime;
        runtime.FrameDriver = _ =>
        {
            // Once the island has ended no further picture is asked for; steps of zero length keep
            // the runtime going without moving time on.
            if (replayer._pDone)
            {
                runtime.Step(0);
                return;
            }
            while (due < clipStep && replayer.StepFrame()) due += runtime.FrameDeltaTime;
            // The overshoot is carried into the next picture, so the clip's pace does not drift.
            // At speed 10 and 10 frames a second clipStep is 1; with frames of 0.3 s the first
            // picture takes four steps (1.2, leaving 0.2) and the second three (1.1, leaving 0.1).
            due -= clipStep;
            PhotoCapture.RequestPicture(w, h, picture =>
            {
                if (picture == null || failed) return;
                try { sink.Add(picture); }
                catch (IOException e)
                {
                    failed = true;
                    Log.Error($"The time-lapse could not be written: {SafeFile.Describe(e)}.");
                }
                // Tested after the picture is added, so the island's last state is in the clip
                // before the window closes.
                if (replayer._pDone) window.RequestClose();
            });
        };
        int result = window.Run();
        int frames = sink.Frames;
        try { sink.Finish(); }
        catch (IOException e)
        {
            Log.Error($"The time-lapse could not be finished: {SafeFile.Describe(e)}.");
            failed = true;
        }
        // A clip without pictures is a failure too, for instance when the window is closed early.
        // This must precede the size lookup, which throws if the file does not exist.
        if (failed || frames == 0) return ExitCodes.Failure;
        long bytes = new FileInfo(file).Length;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{file}: {frames} frames of {w}x{h} at {fps} a second, {bytes / 1e6:0.0} MB"));
        return result;
    }

    /// <summary>
    /// The step rate is the one the game is played at. No data folder is passed on: the log has
    /// been read by then.
    /// </summary>
    private static HostOptions Options(CommandLine cl, int width, int height) => new()
    {
        Seed = 0,
        InMemorySettings = true,
        Width = width,
        Height = height,
        Frames = cl.Frames,
        ScreenshotPath = cl.ScreenshotPath,
        FixedStepsPerSecond = GlobalValues.Physics.STEPS_PER_SECOND,
        Title = AppIdentity.Current.WindowTitle + " · replay",
    };

    private static IslandReplayer Start(WindowHost window, IslandLog log, int speed)
    {
        IslandReplayer? replayer = null;
        window.Runtime.LoadScene(DefaultScene.Name, _ => replayer = DefaultScene.BuildReplay());
        // Every component starts before the island begins.
        window.RunFrame();
        // The scene callback has set the replayer by now. The view comes last because it is built
        // around the replayer.
        replayer!.Play(log);
        ReplayView.Build(replayer, speed);
        return replayer;
    }

    /// <summary>
    /// Returns null with the exit code set, the message having been printed already; a log that is
    /// returned leaves the code at Ok.
    /// </summary>
    private static IslandLog? ReadLog(CommandLine cl, string id, out int code)
    {
        var store = GalleryCommands.OpenStore(cl, out code);
        if (store == null) return null;
        var log = GalleryCommands.ReadLog(store, id);
        if (log == null) code = ExitCodes.Usage;
        return log;
    }
}
