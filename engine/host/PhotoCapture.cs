namespace Isleforge.Engine;

/// <summary>
/// A picture of the world without the interface, at the window's size: <see cref="Request"/> asks the window host
/// to draw its next frame without overlays and save it as a PNG; the callback then gets the path, or null when it
/// could not be written or there is no window to draw (headless runs).
/// </summary>
public static class PhotoCapture
{
    private static (string path, Action<string?> done)? _pending;

    /// <summary>Whether a window host takes pictures (headless hosts do not).</summary>
    public static bool Available { get; internal set; }

    /// <summary>Asks for a picture; a request while one waits replaces nothing and answers null.</summary>
    public static void Request(string path, Action<string?> done)
    {
        if (!Available || _pending != null)
        {
            done(null);
            return;
        }
        _pending = (path, done);
    }

    /// <summary>The waiting request, taken (the host calls it when it starts drawing a frame).</summary>
    internal static (string path, Action<string?> done)? Take()
    {
        var p = _pending;
        _pending = null;
        return p;
    }
}
