namespace Isleforge.Engine;

/// <summary>What a host needs to run the game: the source of randomness, the clock, storage and window settings.</summary>
public sealed record HostOptions
{
    public int Seed { get; init; }

    /// <summary>The fixed frame delta of headless runs, in seconds (and of window runs with <see cref="FixedFrameDelta"/>).</summary>
    public double FrameDeltaTime { get; init; } = 1.0 / 60.0;

    /// <summary>Window runs step by <see cref="FrameDeltaTime"/> instead of the measured frame time, so they replay the same game.</summary>
    public bool FixedFrameDelta { get; init; }

    /// <summary>
    /// Window runs with a frame count draw only this many last frames (0: every frame); the frames before step the
    /// game at the fixed delta without drawing, for screenshots of a late moment that need not wait for the drawing.
    /// </summary>
    public int DrawLastFrames { get; init; }

    /// <summary>Stop after this many frames (0: run until the window closes; headless runs need a count).</summary>
    public int Frames { get; init; }

    /// <summary>The data folder; null uses the user's data folder. <see cref="InMemorySettings"/> skips the disk entirely.</summary>
    public string? DataDir { get; init; }

    public bool InMemorySettings { get; init; }

    /// <summary>A developer's record of every save (<see cref="SaveTrace"/>), or null.</summary>
    public string? SaveTracePath { get; init; }

    /// <summary>Ends the run cleanly after the current frame when requested (the termination signals); null: the host's own.</summary>
    public StopRequest? Stop { get; init; }

    public string? ReportPath { get; init; }

    public string? ScreenshotPath { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>Open the window in the stored mode and size (<see cref="WindowSettings"/>) where they are stored,
    /// instead of <see cref="Fullscreen"/> and <see cref="Width"/> × <see cref="Height"/>.</summary>
    public bool UseStoredWindowMode { get; init; }

    public bool UseStoredWindowSize { get; init; }

    /// <summary>Wait for the display's refresh between frames (off to measure raw frame times).</summary>
    public bool VSync { get; init; } = true;

    /// <summary>
    /// 4× multisampling: on, off, or (null) on unless the GL renderer is a software one, where every sample costs
    /// CPU time and multisampling about doubles each frame.
    /// </summary>
    public bool? Antialiasing { get; init; }

    /// <summary>
    /// The fraction of the window's size the world is drawn at (the interface always at full size). Full size by
    /// default: measured on the software renderer, stretching a smaller picture over the window cost more than the
    /// pixels it saved.
    /// </summary>
    public float ResolutionScale { get; init; } = 1f;

    /// <summary>The window's title; null: the application's (<see cref="AppIdentity.WindowTitle"/>).</summary>
    public string? Title { get; init; }

    /// <summary>The window's icon (shown by the desktop in its title bar and task switcher), made when a window opens.</summary>
    public Func<UiTexture>? WindowIcon { get; init; }

    /// <summary>
    /// Physics (fixed) steps per second. A game sets its own rate: what its rules need of the physics (a cap on what
    /// a step may create, the library's largest step) decides it, not the engine.
    /// </summary>
    public int FixedStepsPerSecond { get; init; } = Runtime.DefaultFixedStepsPerSecond;
}
