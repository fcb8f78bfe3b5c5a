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

    private static readonly List<(int width, int height, Func<Action?>? stage, Action<Picture?> done)> PendingPictures = new();

    /// <summary>
    /// Asks for the world alone at a size of its own (not the window's), drawn off screen on the next drawn frame and
    /// handed over in memory; null where there is no window. <paramref name="stage"/>, when given, runs in that frame
    /// just before the picture is drawn (to place the camera for it, say) and returns what puts the scene back, which
    /// runs before the frame itself is drawn.
    /// </summary>
    public static void RequestPicture(int width, int height, Action<Picture?> done, Func<Action?>? stage = null)
    {
        if (!Available)
        {
            done(null);
            return;
        }
        PendingPictures.Add((width, height, stage, done));
    }

    /// <summary>The waiting picture requests, taken (the host serves them inside its next drawn frame).</summary>
    internal static List<(int width, int height, Func<Action?>? stage, Action<Picture?> done)>? TakePictures()
    {
        if (PendingPictures.Count == 0) return null;
        var taken = new List<(int, int, Func<Action?>?, Action<Picture?>)>(PendingPictures);
        PendingPictures.Clear();
        return taken;
    }

    /// <summary>The waiting request, taken (the host calls it when it starts drawing a frame).</summary>
    internal static (string path, Action<string?> done)? Take()
    {
        var p = _pending;
        _pending = null;
        return p;
    }
}
