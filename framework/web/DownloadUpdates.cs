using System.Runtime.ExceptionServices;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Steps every download request in transfer once a frame, from one hidden object that survives scene changes (named
/// <see cref="OBJECT_NAME"/>, with an <see cref="UpdateForwarder"/>). A request joins when its transfer starts and
/// leaves when it ends. One object for all requests costs a fraction of making and destroying one per request, which
/// at many small downloads a second was a large part of the main thread's work. Main thread.
/// </summary>
internal static class DownloadUpdates
{
    public const string OBJECT_NAME = "Download requests";

    private static readonly List<DownloadRequest?> Requests = new();
    private static SceneObject? _object;
    private static bool _isStepping;

    /// <summary>The requests being stepped (tests and reports).</summary>
    public static int Count
    {
        get
        {
            int n = 0;
            foreach (var r in Requests) if (r != null) n++;
            return n;
        }
    }

    public static void Join(DownloadRequest request)
    {
        if (request._updateSlot >= 0 && !SceneObject.IsNullOrDestroyed(_object)) return;
        EnsureObject();
        request._updateSlot = Requests.Count;
        Requests.Add(request);
    }

    public static void Leave(DownloadRequest request)
    {
        int slot = request._updateSlot;
        if (slot < 0) return;
        request._updateSlot = -1;
        if (slot < Requests.Count && Requests[slot] == request) Requests[slot] = null;
        if (!_isStepping) Compact();
    }

    private static void EnsureObject()
    {
        if (!SceneObject.IsNullOrDestroyed(_object)) return;
        // A new runtime: the requests of the one before went with it.
        foreach (var r in Requests)
            if (r != null) r._updateSlot = -1;
        Requests.Clear();
        _object = new SceneObject(OBJECT_NAME);
        SceneObject.DontDestroyOnLoad(_object);
        _object.AddComponent<UpdateForwarder>().OnUpdateFunction = StepAll;
    }

    private static void StepAll()
    {
        ExceptionDispatchInfo? failure = null;
        _isStepping = true;
        // Requests that join during the step (the next one a queue starts) are stepped from the next frame.
        int n = Requests.Count;
        for (int i = 0; i < n; i++)
        {
            // One request's fault must not stop the others; it is raised once all were stepped.
            try { Requests[i]?.UpdateStep(); }
            catch (Exception e) { failure ??= ExceptionDispatchInfo.Capture(e); }
        }
        _isStepping = false;
        Compact();
        failure?.Throw();
    }

    private static void Compact()
    {
        int kept = 0;
        for (int i = 0; i < Requests.Count; i++)
        {
            var r = Requests[i];
            if (r == null) continue;
            r._updateSlot = kept;
            Requests[kept++] = r;
        }
        Requests.RemoveRange(kept, Requests.Count - kept);
    }
}
