namespace Isleforge.Engine;

/// <summary>Hands work from other threads (SDK callbacks, downloads) to the main thread, run between frames.</summary>
public static class MainThread
{
    public static void Post(Action action) => Runtime.RequireCurrent().Post(action);
}
