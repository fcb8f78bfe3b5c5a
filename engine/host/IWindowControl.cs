namespace Isleforge.Engine;

/// <summary>What the open window lets the game change while it runs.</summary>
public interface IWindowControl
{
    void SetFullscreen(bool fullscreen);

    void SetSize(int width, int height);

    /// <summary>The size of the monitor the window is on, in pixels (0 × 0 when unknown).</summary>
    (int Width, int Height) MonitorSize { get; }

    /// <summary>Asks the window to close after this frame (the host then shuts down as on a close button).</summary>
    void RequestClose();
}
