namespace Isleforge.Engine;

/// <summary>Adds the engine's standard systems to a new runtime, in the order they are stepped.</summary>
public static class EngineServices
{
    public static void Install(Runtime runtime, bool headless)
    {
        // Audio clocks advance at the start of the frame; particles and render requests settle at its end.
        runtime.AddSystem(new AudioSystem(runtime, headless));
        runtime.AddSystem(new RenderSystem(runtime, headless));
    }
}
