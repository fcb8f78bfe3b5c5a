using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Isleforge.Engine;

/// <summary>
/// Runs the game in a native window: resizable, vsync at the display's rate, until the window is closed or the
/// frame count is reached. Losing focus or minimising raises the pause notification; a minimised window stops
/// stepping the game. The last frame can be saved as a PNG. The engine's <see cref="RenderSystem"/> draws unless
/// the app sets another <see cref="Renderer"/>; the sound device is opened here (a machine without one runs silent).
/// The window opens in the stored mode and size (<see cref="WindowSettings"/>) unless the options name them, and the
/// game changes it through <see cref="IWindowControl"/>; a requested photo (<see cref="PhotoCapture"/>) is the next
/// frame drawn without the overlays.
/// </summary>
public sealed class WindowHost : IDisposable, IWindowControl
{
    private const int ReopenAttempts = 4;

    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly HostStorage _storage;
    private bool _windowOpen;
    private bool _audioOpen;
    private int _frames;
    private bool _closeRequested;
    private Scene? _lastShownScene;
    private readonly List<(string, double)> _scenesShown = new();
    private long _lastDrawnFrameStart;
    private long _trianglesSum, _trianglesMax;

    public WindowHost(HostOptions options)
    {
        Options = options;
        // The data folder first: a folder that cannot be used ends the start before any window opens.
        _storage = new HostStorage(options);
        DataPaths.PersistentFolder = DataPaths.PersistentFolderFor(options.DataDir, options.InMemorySettings);
        Stop = options.Stop ?? new StopRequest();
        AudioSettings.Load();
        WindowSettings.Load(options.Fullscreen, options.Width, options.Height);
        Options = options = options with
        {
            Fullscreen = options.UseStoredWindowMode && WindowSettings.HasStoredMode ? WindowSettings.Fullscreen : options.Fullscreen,
            Width = options.UseStoredWindowSize && WindowSettings.HasStoredSize ? WindowSettings.Size.Width : options.Width,
            Height = options.UseStoredWindowSize && WindowSettings.HasStoredSize ? WindowSettings.Size.Height : options.Height,
        };
        Runtime = new Runtime(options.Seed, 1.0 / options.FixedStepsPerSecond);
        // A run at a fixed frame delta replays the same game, so its real time is the sum of its frames, as
        // headless (start-up waits and advert timers then take the same frames whether or not they are drawn).
        if (!FixedDelta) Runtime.RealTimeSource = () => _wall.Elapsed.TotalSeconds;
        try
        {
            OpenWindow();
        }
        catch
        {
            _storage.Dispose();
            throw;
        }
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        EngineServices.Install(Runtime, headless: false);
        OverlayRenderers.Add(new UiRenderer());
        var render = Runtime.GetSystem<RenderSystem>();
        Renderer = render;
        if (render != null) render.ResolutionScale = options.ResolutionScale;
    }

    public HostOptions Options { get; private set; }

    public Runtime Runtime { get; }

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public StopRequest Stop { get; }

    public FrameTimer FrameTimer { get; } = new();

    /// <summary>Wall time of each drawn frame's drawing and presenting.</summary>
    public FrameTimer DrawTimer { get; } = new();

    /// <summary>Wall time from the start of one drawn frame to the start of the next.</summary>
    public FrameTimer FrameIntervals { get; } = new();

    /// <summary>The GL renderer the window draws with.</summary>
    public string GlRenderer { get; private set; } = "";

    /// <summary>Whether the window's picture is multisampled.</summary>
    public bool Multisampled { get; private set; }

    /// <summary>What draws each frame: the engine's <see cref="RenderSystem"/> unless replaced.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Drawn after <see cref="Renderer"/> each frame, in order: the interface by default.</summary>
    public List<IFrameRenderer> OverlayRenderers { get; } = new();

    /// <summary>Called once per frame before the runtime steps, with the frame's delta (input polling lives here).</summary>
    public event Action<float>? BeforeStep;

    private void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Left to the renderer, the window opens without samples, so that a software renderer (which pays for
        // every sample on the CPU, the buffer's resolve included: about twice the frame) never gets them; on a GPU
        // it opens again with them. (raylib's window flags only add up, so this is the order that works.)
        bool msaa = Options.Antialiasing == true;
        InitWindow(msaa);
        GlRenderer = GlInfo.Renderer();
        if (Options.Antialiasing == null && !GlInfo.IsSoftware(GlRenderer))
        {
            Raylib.CloseWindow();
            msaa = true;
            // The display may refuse a connection made right after one closed: try again a few times.
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    InitWindow(msaa);
                    break;
                }
                catch (InvalidOperationException) when (attempt < ReopenAttempts)
                {
                    Thread.Sleep(100 * attempt);
                }
            }
            GlRenderer = GlInfo.Renderer();
        }
        Multisampled = msaa;
        Log.Info($"Drawing with {(GlRenderer.Length > 0 ? GlRenderer : "an unknown GL renderer")}{(msaa ? ", 4x multisampling" : ", no multisampling")}.");
        if (!WindowEventHooks.TryInstall()) Log.Info("Input is polled once a frame: clicks shorter than a frame may be missed.");
        if (Options.Fullscreen) SetFullscreen(true);
        WindowSettings.Opened(Options.Fullscreen, Options.Width, Options.Height);
        WindowSettings.Window = this;
        PhotoCapture.Available = true;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Without a device the backend's probing is noise: its warnings stay quiet and one line below says so.
        AlsaErrorSink.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _audioOpen = Raylib.IsAudioDeviceReady();
        if (!_audioOpen) Log.Info("No sound device: the game runs silent.");
    }

    private void InitWindow(bool msaa)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (Options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Options.Width, Options.Height, Options.Title ?? AppIdentity.Current.WindowTitle);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?). Try --headless.");
        _windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        if (Options.WindowIcon != null) SetWindowIcon(_windowIcon ??= Options.WindowIcon());
    }

    private UiTexture? _windowIcon;

    private static unsafe void SetWindowIcon(UiTexture icon)
    {
        // The window library copies the pixels.
        fixed (byte* pixels = icon.Pixels)
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>
    /// Runs until the window closes, the frame count is reached or a stop is requested; then writes the report if
    /// one was asked for and shuts down (quit notification, progress flushed). Returns the exit code
    /// (<see cref="ExitCodes.ForRun"/>): a screenshot that could not be saved is a failure too.
    /// </summary>
    public int Run()
    {
        bool? screenshotSaved = null;
        while (!Raylib.WindowShouldClose() && !Stop.IsRequested && !_closeRequested)
        {
            bool last = Options.Frames > 0 && _frames + 1 >= Options.Frames;
            string? shot = last ? Options.ScreenshotPath : null;
            if (!RunFrame(screenshotPath: shot, saved: ok => screenshotSaved = ok)) continue;
            if (last) break;
        }
        if (Options.ScreenshotPath != null && screenshotSaved == null) Log.Warning("The run ended before the screenshot frame; no screenshot was saved.");
        Runtime.Quit();
        bool reported = Options.ReportPath == null || RunReport.Write(Options.ReportPath, Report());
        Runtime.Shutdown();
        return ExitCodes.ForRun(Stop, reported && screenshotSaved != false);
    }

    public (int Width, int Height) MonitorSize
    {
        get
        {
            int monitor = Raylib.GetCurrentMonitor();
            return (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
    }

    public void SetFullscreen(bool fullscreen)
    {
        if (Raylib.IsWindowFullscreen() == fullscreen) return;
        if (fullscreen)
        {
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(WindowSettings.Size.Width, WindowSettings.Size.Height);
        }
    }

    public void SetSize(int width, int height)
    {
        if (Raylib.IsWindowFullscreen()) return;
        Raylib.SetWindowSize(width, height);
    }

    /// <summary>The player quits: <see cref="Run"/> ends after this frame, as when the window is closed.</summary>
    public void RequestClose() => _closeRequested = true;

    private Dictionary<string, object?> Report()
    {
        var report = RunReport.Build(Runtime, FrameTimer, _wall.Elapsed.TotalSeconds);
        var shown = new Dictionary<string, object?>();
        foreach (var (scene, seconds) in _scenesShown) shown.TryAdd(scene, Math.Round(seconds, 3));
        report["firstFrameSeconds"] = shown;
        report["window"] = ReportFigures();
        return report;
    }

    /// <summary>The window's figures for the run report: drawing time, frame time and triangles per drawn frame.</summary>
    public Dictionary<string, object?> ReportFigures()
    {
        int drawn = DrawTimer.Count;
        double meanInterval = FrameIntervals.Mean;
        return new Dictionary<string, object?>
        {
            ["glRenderer"] = GlRenderer,
            ["multisampling"] = Multisampled,
            ["resolutionScale"] = RenderSystem.For(Runtime)?.ResolutionScale ?? 1f,
            ["drawnFrames"] = drawn,
            ["drawMs"] = DrawTimer.Summary(),
            ["frameMs"] = FrameIntervals.Summary(),
            ["fps"] = meanInterval > 0 ? Math.Round(1000.0 / meanInterval, 1) : 0.0,
            ["trianglesMean"] = drawn > 0 ? _trianglesSum / drawn : 0,
            ["trianglesMax"] = _trianglesMax,
        };
    }

    /// <summary>Frames stepped so far.</summary>
    public int FrameCount => _frames;

    private bool FixedDelta => Options.FixedFrameDelta || Options.DrawLastFrames > 0;

    private bool DrawsFrame(int frame) =>
        Options.DrawLastFrames <= 0 || Options.Frames <= 0 || frame > Options.Frames - Options.DrawLastFrames;

    /// <summary>
    /// One frame: pause bookkeeping, a step of the runtime (of <paramref name="deltaTime"/>, or the measured frame
    /// time), drawing, and presenting. Returns false without stepping while the window is minimised.
    /// </summary>
    public bool RunFrame(double? deltaTime = null, string? screenshotPath = null, Action<bool>? saved = null)
    {
        long frameStart = Stopwatch.GetTimestamp();
        float dt = Raylib.GetFrameTime();
        bool minimised = Raylib.IsWindowMinimized();
        Runtime.SetPaused(minimised || !Raylib.IsWindowFocused());
        if (minimised)
        {
            // Keep the event loop alive without spinning a core.
            Raylib.WaitTime(0.05);
            Raylib.PollInputEvents();
            return false;
        }

        // Window facts and input for this frame; a sleep timeout of NeverSleep needs nothing here: raylib offers
        // no call to hold off the screensaver, and a game played by touch or mouse keeps it away by itself.
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        Screen.SetSize(width, height);
        RaylibInput.Poll();
        BeforeStep?.Invoke(dt);
        FrameTimer.Begin();
        Runtime.Advance(deltaTime ?? (FixedDelta ? Options.FrameDeltaTime : _frames == 0 ? 1.0 / 60.0 : dt));
        FrameTimer.End();
        _frames++;

        if (!DrawsFrame(_frames))
        {
            // Stepped, not drawn: on-demand camera requests are settled as a headless run settles them.
            RenderSystem.For(Runtime)?.SkipFrame();
            Raylib.PollInputEvents();
            return true;
        }
        if (_lastDrawnFrameStart != 0) FrameIntervals.Add((float)Stopwatch.GetElapsedTime(_lastDrawnFrameStart, frameStart).TotalMilliseconds);
        _lastDrawnFrameStart = frameStart;
        long drawStart = Stopwatch.GetTimestamp();

        // A photo is this frame without the interface.
        var photo = PhotoCapture.Take();
        var pictures = PhotoCapture.TakePictures();
        Raylib.BeginDrawing();
        var renderSystem = RenderSystem.For(Runtime);
        // Pictures and photos are of the world alone: markers of the interface drawn in it are left out.
        if (renderSystem != null) renderSystem.DrawingPhoto = true;
        if (pictures != null)
            foreach (var (w, h, stage, done) in pictures)
            {
                var restore = stage?.Invoke();
                Picture? picture;
                try { picture = renderSystem?.CaptureWorld(w, h); }
                finally { restore?.Invoke(); }
                done(picture);
            }
        if (renderSystem != null) renderSystem.DrawingPhoto = photo != null;
        if (Renderer != null) Renderer.Render(Runtime, width, height);
        else Raylib.ClearBackground(new Raylib_cs.Color(40, 60, 90, 255));
        if (renderSystem != null) renderSystem.DrawingPhoto = false;
        if (photo is { } p) p.done(SaveScreenshot(p.path) ? Path.GetFullPath(p.path) : null);
        if (photo == null) foreach (var overlay in OverlayRenderers) overlay.Render(Runtime, width, height);
        if (screenshotPath != null)
        {
            bool ok = SaveScreenshot(screenshotPath);
            saved?.Invoke(ok);
        }
        Raylib.EndDrawing();
        DrawTimer.Add((float)Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds);
        long triangles = RenderSystem.For(Runtime)?.LastFrame.Triangles ?? 0;
        _trianglesSum += triangles;
        _trianglesMax = Math.Max(_trianglesMax, triangles);
        NoteSceneShown();
        return true;
    }

    // Start-up as a player sees it: the first frame of the loading screen, then of the island.
    private void NoteSceneShown()
    {
        var scene = Runtime.ActiveScene;
        if (ReferenceEquals(scene, _lastShownScene)) return;
        _lastShownScene = scene;
        double seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        _scenesShown.Add((scene.Name, seconds));
        Log.Info($"First frame of scene '{scene.Name}' shown {seconds.ToString("0.000", CultureInfo.InvariantCulture)} s after the program started.");
    }

    /// <summary>Saves what has been drawn so far this frame as a PNG; false (and an error line) when it cannot.</summary>
    public static bool SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The screenshot could not be written to {full}: {SafeFile.Describe(e)}.");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                Log.Error($"The screenshot could not be written to {full}.");
                return false;
            }
            Log.Info($"Screenshot saved to {full}");
            return true;
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (WindowSettings.Window == this) WindowSettings.Window = null;
        PhotoCapture.Available = false;
        Runtime.Dispose();
        _storage.Dispose();
        if (_audioOpen)
        {
            Raylib.CloseAudioDevice();
            _audioOpen = false;
        }
        if (_windowOpen)
        {
            // GPU resources go before the context does.
            foreach (var overlay in OverlayRenderers) (overlay as IDisposable)?.Dispose();
            OverlayRenderers.Clear();
            WindowEventHooks.Uninstall();
            Raylib.CloseWindow();
            _windowOpen = false;
        }
    }
}
