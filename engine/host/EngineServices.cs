namespace Isleforge.Engine;

/// <summary>Adds the engine's standard systems to a new runtime, in the order they are stepped.</summary>
public static class EngineServices
{
    public static void Install(Runtime runtime, bool headless)
    {
        // Physics first: its fixed step must follow the components' fixed updates before anything reads poses.
        runtime.AddSystem(new PhysicsWorld(runtime));
        // Input before the interface: pointer events are routed from this frame's input.
        runtime.AddSystem(new InputSystem());
        runtime.AddSystem(new UiSystem(runtime));
        // Audio clocks advance at the start of the frame; particles and render requests settle at its end.
        runtime.AddSystem(new AudioSystem(runtime, headless));
        runtime.AddSystem(new RenderSystem(runtime, headless));
    }
}
