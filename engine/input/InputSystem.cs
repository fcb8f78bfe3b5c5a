namespace Isleforge.Engine;

/// <summary>Makes the input queued since the last frame this frame's state, before anything reads it.</summary>
public sealed class InputSystem : IEngineSystem
{
    public InputSystem() => Input.Reset();

    public void BeginFrame(float deltaTime) => Input.BeginFrame();
}
