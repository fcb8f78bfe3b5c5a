namespace Isleforge.Engine;

/// <summary>
/// An engine service stepped by the <see cref="Runtime"/> around the component phases (physics, audio clocks,
/// the interface's event routing, drawing lists). See <see cref="Runtime.Step"/> for where each hook runs.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Start of a frame, after queued main-thread events and before any Start hook.</summary>
    void BeginFrame(float deltaTime) { }

    /// <summary>After every component's FixedUpdate in one fixed step: the physics step runs here.</summary>
    void FixedStep(float fixedDeltaTime) { }

    /// <summary>After every LateUpdate of the frame, before deferred destructions.</summary>
    void EndFrame(float deltaTime) { }

    /// <summary>The runtime is shutting down; every object has been destroyed.</summary>
    void Shutdown() { }
}
