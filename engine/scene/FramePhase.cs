namespace Isleforge.Engine;

/// <summary>The parts of a frame in the order <see cref="Runtime.Step"/> runs them.</summary>
public enum FramePhase
{
    /// <summary>Outside a frame (between steps, or before the first).</summary>
    Between,

    /// <summary>Queued main-thread actions, scene loads, systems' BeginFrame (input routed to the interface), Start hooks.</summary>
    BeginFrame,

    /// <summary>The frame's fixed steps.</summary>
    FixedSteps,

    /// <summary>Update and LateUpdate hooks.</summary>
    Update,

    /// <summary>Systems' EndFrame and deferred destructions.</summary>
    EndFrame,
}
