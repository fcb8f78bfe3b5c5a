using System.Runtime.ExceptionServices;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Steps every download request in transfer once a frame, from one hidden object that survives scene changes (named
/// <see cref="OBJECT_NAME"/>, with an <see cref="UpdateForwarder"/>). A request joins when its transfer starts and
/// leaves when it ends. One object for all requests costs a fraction of making and destroying one per request, which
/// at many small downloads a second was a large part of the main thread's work. Each runtime has its own list and
/// object (runtimes may run side by side on their own threads). Main thread.
/// </summary>
internal static class DownloadUpdates
{
    public const string OBJECT_NAME = "Download requests";

    private sealed class Stepper
    {
        public readonly List<DownloadRequest?> Requests = new();
        public SceneObject? Object;
        public bool IsStepping;
    }

    private static readonly RuntimeRecord<Stepper> Steppers = new(() => new Stepper());

    /// <summary>The requests being stepped in the current runtime (tests and reports).</summary>
    public static int Count
    {
        get
        {
            if (Runtime.Current == null) return 0;
            int n = 0;
            foreach (var r in Steppers.Current.Requests) if (r != null) n++;
            return n;
        }
    }

    public static void Join(DownloadRequest request)
    {
        var s = Steppers.Current;
        if (request._updateSlot >= 0 && !SceneObject.IsNullOrDestroyed(s.Object)) return;
        EnsureObject(s);
        request._updateSlot = s.Requests.Count;
        s.Requests.Add(request);
    }

    public static void Leave(DownloadRequest request)
    {
        int slot = request._updateSlot;
        if (slot < 0) return;
        request._updateSlot = -1;
        if (Runtime.Current == null) return;   // its runtime has gone, and its list with it
        var s = Steppers.Current;
        if (slot < s.Requests.Count && s.Requests[slot] == request) s.Requests[slot] = null;
        if (!s.IsStepping) Compact(s);
    }

    private static void EnsureObject(Stepper s)
    {
        if (!SceneObject.IsNullOrDestroyed(s.Object)) return;
        // The object went (torn down with its scenes): the requests it stepped went with it.
        foreach (var r in s.Requests)
            if (r != null) r._updateSlot = -1;
        s.Requests.Clear();
        s.Object = new SceneObject(OBJECT_NAME);
        SceneObject.DontDestroyOnLoad(s.Object);
        s.Object.AddComponent<UpdateForwarder>().OnUpdateFunction = () => StepAll(s);
    }

    private static void StepAll(Stepper s)
    {
        ExceptionDispatchInfo? failure = null;
        s.IsStepping = true;
        // Requests that join during the step (the next one a queue starts) are stepped from the next frame.
        int n = s.Requests.Count;
        for (int i = 0; i < n; i++)
        {
            // One request's fault must not stop the others; it is raised once all were stepped.
            try { s.Requests[i]?.UpdateStep(); }
            catch (Exception e) { failure ??= ExceptionDispatchInfo.Capture(e); }
        }
        s.IsStepping = false;
        Compact(s);
        failure?.Throw();
    }

    private static void Compact(Stepper s)
    {
        var requests = s.Requests;
        int kept = 0;
        for (int i = 0; i < requests.Count; i++)
        {
            var r = requests[i];
            if (r == null) continue;
            r._updateSlot = kept;
            requests[kept++] = r;
        }
        requests.RemoveRange(kept, requests.Count - kept);
    }
}
