namespace Isleforge.Engine;

/// <summary>Hands work from other threads (SDK callbacks, downloads) to the main thread, run between frames.</summary>
public static class MainThread
{
    public static void Post(Action action) => Runtime.RequireCurrent().Post(action);

    /// <summary>
    /// Runs <paramref name="action"/> between frames once <paramref name="gameSeconds"/> of game time have passed, as
    /// the local stand-ins of network services answer: deterministic in seeded runs, unlike a wall-clock timer.
    /// </summary>
    public static void PostAfter(double gameSeconds, Action action)
    {
        var runtime = Runtime.RequireCurrent();
        double due = runtime.GameTime + gameSeconds;
        void Check()
        {
            if (runtime.GameTime >= due) action();
            else runtime.Post(Check);
        }
        runtime.Post(Check);
    }
}
