namespace Isleforge.Engine;

/// <summary>Adds the engine's standard systems to a new runtime, in the order they are stepped.</summary>
public static class EngineServices
{
    public static void Install(Runtime runtime, bool headless)
    {
        _ = headless;
        // Input first: everything after it in the frame reads this frame's input.
        runtime.AddSystem(new InputSystem());
        runtime.AddSystem(new UiSystem(runtime));
    }
}
