using System.Globalization;

namespace Isleforge.Engine;

/// <summary>
/// The window's mode (full screen or windowed) and windowed size as the player chose them, kept in the stored
/// settings and applied when the window opens (a command line that names them wins for that run). Changes go to the
/// open window at once, through the host's <see cref="Window"/>; without one (headless) they are only stored.
/// </summary>
public static class WindowSettings
{
    public const string FULLSCREEN_KEY = "SETTING-FULLSCREEN", WINDOW_SIZE_KEY = "SETTING-WINDOW_SIZE";

    /// <summary>The windowed sizes offered, smallest first; portrait last.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> Sizes =
        new[] { (800, 600), (1024, 768), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440), (720, 1280) };

    /// <summary>
    /// The sizes the menu offers: those that fit the monitor the window is on (every one when the monitor is not
    /// known), and the size in use whatever it is.
    /// </summary>
    public static IReadOnlyList<(int Width, int Height)> OfferedSizes
    {
        get
        {
            var monitor = Window?.MonitorSize ?? (0, 0);
            var offered = new List<(int Width, int Height)>();
            foreach (var size in Sizes)
                if (monitor.Width <= 0 || monitor.Height <= 0 || (size.Width <= monitor.Width && size.Height <= monitor.Height) || size == Size)
                    offered.Add(size);
            return offered;
        }
    }

    /// <summary>What changes the open window; null when there is none.</summary>
    public static IWindowControl? Window { get; set; }

    public static bool Fullscreen { get; private set; }

    public static (int Width, int Height) Size { get; private set; } = (1280, 720);

    /// <summary>Reads the stored choices; absent or malformed values leave the given defaults.</summary>
    public static void Load(bool defaultFullscreen, int defaultWidth, int defaultHeight)
    {
        Fullscreen = StoredSettings.HasKey(FULLSCREEN_KEY) ? StoredSettings.GetInt(FULLSCREEN_KEY) == 1 : defaultFullscreen;
        Size = TryParseSize(StoredSettings.GetString(WINDOW_SIZE_KEY), out var size) ? size : (defaultWidth, defaultHeight);
    }

    /// <summary>The host's record of what the window opened with (a command-line choice is not stored).</summary>
    public static void Opened(bool fullscreen, int width, int height)
    {
        Fullscreen = fullscreen;
        if (!fullscreen) Size = (width, height);
    }

    public static bool HasStoredMode => StoredSettings.HasKey(FULLSCREEN_KEY);

    public static bool HasStoredSize => TryParseSize(StoredSettings.GetString(WINDOW_SIZE_KEY), out _);

    public static void SetFullscreen(bool fullscreen)
    {
        Fullscreen = fullscreen;
        StoredSettings.SetInt(FULLSCREEN_KEY, fullscreen ? 1 : 0);
        Window?.SetFullscreen(fullscreen);
    }

    /// <summary>Chooses the windowed size; a full-screen window takes it when it goes back to a window.</summary>
    public static void SetSize(int width, int height)
    {
        Size = (width, height);
        StoredSettings.SetString(WINDOW_SIZE_KEY, FormatSize(width, height));
        if (!Fullscreen) Window?.SetSize(width, height);
    }

    public static string FormatSize(int width, int height) => string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");

    public static bool TryParseSize(string? text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text?.Split('x', 'X');
        if (parts is not { Length: 2 }
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 64 || h < 64 || w > 16384 || h > 16384) return false;
        size = (w, h);
        return true;
    }
}
