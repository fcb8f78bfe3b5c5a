namespace Isleforge.Engine;

/// <summary>What a host needs to run the game: the source of randomness, the clock, storage and window settings.</summary>
public sealed record HostOptions
{
    public int Seed { get; init; }

    /// <summary>The fixed frame delta of headless runs, in seconds.</summary>
    public double FrameDeltaTime { get; init; } = 1.0 / 60.0;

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

    /// <summary>4× multisampling. It costs the software renderer about half again per triangle.</summary>
    public bool Antialiasing { get; init; } = true;

    public string Title { get; init; } = "Isleforge";

    /// <summary>Write the log to a file under the user's state folder.</summary>
    public bool LogToFile { get; init; }
}
