namespace Isleforge.Engine;

/// <summary>
/// Facts about the window, in pixels, with y growing downwards from the top-left corner as pointer positions are.
/// The window host updates them every frame; headless runs keep the configured size. The safe area is the whole
/// window on desktop unless a test overrides it.
/// </summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    private static Rect? _safeAreaOverride;

    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    public static Rect SafeArea => _safeAreaOverride ?? new Rect(0, 0, Width, Height);

    /// <summary><see cref="NeverSleep"/> asks the platform not to blank the screen while the game runs.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Raised after the size changes.</summary>
    public static event Action? Resized;

    public static void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Resized?.Invoke();
    }

    public static void OverrideSafeArea(Rect? area)
    {
        _safeAreaOverride = area;
        Resized?.Invoke();
    }
}
