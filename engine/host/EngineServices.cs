namespace Isleforge.Engine;

/// <summary>Adds the engine's standard systems to a new runtime, in the order they are stepped.</summary>
public static class EngineServices
{
    public static void Install(Runtime runtime, bool headless)
    {
        _ = runtime;
        _ = headless;
    }
}
